namespace Platform;

/// <summary>How the window host runs: window title and size, and optionally a frame count and a screenshot file.</summary>
public sealed record WindowOptions(
    string Title = "Client Shell",
    int Width = Screen.DefaultWidth,
    int Height = Screen.DefaultHeight,
    int? Frames = null,
    string? ScreenshotPath = null,
    bool Hidden = false);
