namespace Platform;

/// <summary>Scene-wide lighting: the ambient colour that lit shaders add to the main light.</summary>
public static class Lighting
{
    public static readonly Color DefaultAmbient = new(0.25f, 0.25f, 0.28f);

    public static Color AmbientColor { get; set; } = DefaultAmbient;

    internal static void Reset() => AmbientColor = DefaultAmbient;
}
