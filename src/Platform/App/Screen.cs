/*
 * Keeps the screen size and the orientation, autorotation and sleep settings as static properties;
 * setting one only stores the value, and nothing here acts on it.
 */
namespace Platform;

/// <summary>Screen size in pixels and the mobile orientation and sleep settings, which a desktop only keeps.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public const int DefaultWidth = 1550;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Set only from within the assembly; callers elsewhere can just read it.
    /// </summary>
    public static int Width { get; internal set; } = DefaultWidth;

    public static int Height { get; internal set; } = DefaultHeight;

    public static int SleepTimeout { get; set; } = SystemSetting;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>
    /// The caller gives the size; the rest returns to the same values as the initialisers above, so
    /// a changed default must be changed in both places.
    /// </summary>
    internal static void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        SleepTimeout = SystemSetting;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToLandscapeLeft = AutorotateToLandscapeRight = AutorotateToPortrait = AutorotateToPortraitUpsideDown = true;
    }
}
