using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The engine in a desktop window: real clock, one frame per display refresh (at most 60 per second), until the
/// window is closed or the application quits. Without a display it says so and never enters the native library.
/// </summary>
public static class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 2;

    /// <summary>Frame of the screenshot when a screenshot is asked for without a frame count.</summary>
    public const int DefaultScreenshotFrame = 60;

    private static bool glKept;

    /// <summary>The renderer of the open window (null when none is open), for installing fonts and text drawers.</summary>
    public static RaylibRenderer? Renderer { get; private set; }

    /// <summary>
    /// Opens the window and runs frames. <paramref name="setUp"/> runs once the world exists, before the first
    /// frame, to create the first scene. Returns the process exit code.
    /// </summary>
    public static int Run(WindowOptions options, Action? setUp = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!HasDisplay())
        {
            Console.Error.WriteLine("no display: set DISPLAY or WAYLAND_DISPLAY (for example run under Xvfb) to open the window");
            return ExitNoDisplay;
        }

        var lastFrame = options.Frames ?? (options.ScreenshotPath is null ? (int?)null : DefaultScreenshotFrame);
        NativeHeap.KeepLargeBlocksApart();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        if (!OpenWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title))
        {
            Console.Error.WriteLine("the window could not be opened");
            return ExitFailed;
        }

        var state = (EngineState?)null;
        var renderer = new RaylibRenderer();
        Renderer = renderer;
        var exitCode = ExitOk;
        var shotTaken = false;
        try
        {
            FitToMonitor(options.Width, options.Height);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);

            state = EngineState.Begin(new SystemClock(), null, null, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Graphics.UseBackend(new RaylibGraphics());
            bool report = Settings.GetBool("window.report");
            if (report) RunReport.Moment("window open");
            setUp?.Invoke();
            if (report) RunReport.Moment("scene set up");

            var frame = 1;
            for (; ; frame++)
            {
                if (Raylib.WindowShouldClose()) AppInfo.Quit();
                if (AppInfo.QuitRequested) break;

                FeedInput(options.ScriptedMouse, frame);
                if (lastFrame == frame && options.ScreenshotPath is { } shot) renderer.CaptureNextFrame(shot);
                state.World.RunFrame(renderer);
                if (report && frame == 1) RunReport.FirstFrame();

                if (lastFrame == frame)
                {
                    if (options.ScreenshotPath is not null)
                    {
                        shotTaken = renderer.CaptureError is null;
                        if (shotTaken) Console.WriteLine("screenshot saved: " + options.ScreenshotPath);
                        else exitCode = ExitFailed;
                    }
                    break;
                }
            }
            if (report) RunReport.PeakMemory(frame);
            if (options.ScreenshotPath is not null && !shotTaken && exitCode == ExitOk)
            {
                // Asked for a picture and got none: the caller must not take the run for a success.
                Console.Error.WriteLine("no screenshot: the application quit before frame " + lastFrame);
                exitCode = ExitFailed;
            }
        }
        catch (Exception e)
        {
            EngineConsole.Exception(e);
            exitCode = ExitFailed;
        }
        finally
        {
            try { state?.End(); }
            catch (Exception e) { EngineConsole.Exception(e); exitCode = ExitFailed; }
            // GPU objects go before the window that owns them.
            Graphics.Reset();
            Renderer = null;
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Opens the native window while a connection of our own keeps the X display from resetting.</summary>
    private static bool OpenWindow(int width, int height, string title)
    {
        if (!X11DisplayHold.Applies) return InitNativeWindow(width, height, title);
        using var hold = X11DisplayHold.Connect();
        if (hold is null)
        {
            Console.Error.WriteLine("no connection to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
            return false;
        }
        return InitNativeWindow(width, height, title);
    }

    /// <summary>
    /// The native open alone: true with the window open, false with nothing left open. The native library goes on
    /// into GL when its platform did not start, through the entry points it looked up for the window before; the
    /// windowing layer unloads the system GL library with each window, so those would point into unmapped code.
    /// The library is kept loaded instead, and without a context its entry points do nothing.
    /// </summary>
    internal static bool InitNativeWindow(int width, int height, string title)
    {
        if (!glKept && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            glKept = true;
            NativeLibrary.TryLoad("libGLX.so.0", out _);
            NativeLibrary.TryLoad("libGL.so.1", out _);
        }
        Raylib.InitWindow(width, height, title);
        if (Raylib.IsWindowReady()) return true;
        // Frees the half-made state (default font, draw batch) before the next attempt makes its own.
        Raylib.CloseWindow();
        return false;
    }

    /// <summary>Whether a window can open here; on Linux that needs an X or Wayland display.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        var scale = Math.Min((double)mw / width, (double)mh / height);
        Raylib.SetWindowSize(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private static void FeedInput(Func<int, (System.Numerics.Vector2 Position, bool Down)?>? script, int frame)
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        // Letter and digit keys arrive as their upper-case character codes.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key is >= '0' and <= '9' or >= 'A' and <= 'Z') Input.PressKey((char)key);
        // The script is asked after the screen size is known, so it can place its points on this screen.
        if (script?.Invoke(frame) is { } scripted)
        {
            Input.SetMousePosition(scripted.Position);
            Input.SetMouseButton(0, scripted.Down);
            Input.SetMouseButton(1, false);
            Input.SetMouseButton(2, false);
            return;
        }
        Input.SetMousePosition(Raylib.GetMousePosition());
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
    }
}
