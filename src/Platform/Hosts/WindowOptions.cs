using System.Numerics;

namespace Platform;

/// <summary>
/// How the window host runs: window title and size, and optionally a frame count, a screenshot file and a
/// scripted mouse. <see cref="ScriptedMouse"/> maps a frame number to the pointer position (screen pixels, origin
/// top left) and whether the left button is held; for frames where it returns null the real mouse is read.
/// </summary>
public sealed record WindowOptions(
    string Title = "Client Shell",
    int Width = Screen.DefaultWidth,
    int Height = Screen.DefaultHeight,
    int? Frames = null,
    string? ScreenshotPath = null,
    bool Hidden = false,
    Func<int, (Vector2 Position, bool Down)?>? ScriptedMouse = null);
