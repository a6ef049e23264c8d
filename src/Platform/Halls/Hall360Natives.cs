namespace Platform;

/// <summary>
/// Where the 360 hall's native calls go: the real library and window functions on Windows, the desktop
/// stand-ins elsewhere. Tests install their own.
/// </summary>
public static class Hall360Natives
{
    private static IHall360Library? library;
    private static IWindowFunctions? windows;

    public static IHall360Library Library
    {
        get => library ??= OperatingSystem.IsWindows() ? new NativeHall360Library() : new DesktopHall360Library();
        set => library = value;
    }

    public static IWindowFunctions Windows
    {
        get => windows ??= OperatingSystem.IsWindows() ? new NativeWindowFunctions() : new DesktopWindowFunctions();
        set => windows = value;
    }
}
