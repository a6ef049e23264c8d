using System.Globalization;
using System.Numerics;
using Platform;
using Shell;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: ClientShell [--screenshot FILE] [--frames N] [--hidden] [--stroke]");
            return 64;
        }
        return Run(options);
    }

    /// <summary>
    /// Registers the shell's shaders, then opens the window with the first scene: the launcher object. When the
    /// data folder cannot be made, the window shows why instead, the console gets the same line, and the exit code
    /// says the start failed.
    /// </summary>
    public static int Run(WindowOptions options)
    {
        ShellShaders.RegisterAll();
        string? failure = null;
        int exit = WindowHost.Run(options, () =>
        {
            failure = DataFolderProblem();
            if (failure is null)
            {
                CreateFirstScene();
                return;
            }
            EngineConsole.Error(failure);
            new SceneObject("StartFailure").AddComponent<StartFailure>().Reason = failure;
        });
        return failure is not null && exit == WindowHost.ExitOk ? WindowHost.ExitFailed : exit;
    }

    /// <summary>The one-line reason why the data folder is unusable, or null when it is there.</summary>
    internal static string? DataFolderProblem()
    {
        if (AppInfo.TryCreatePersistentDataPath(out var folder, out var error)) return null;
        return "cannot create the data folder " + folder + ": " + FirstLine(error) + " (set SHELL_DATA_DIR to a writable folder)";
    }

    private static string FirstLine(string text)
    {
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    /// <summary>The launcher object of the first scene; its creation step starts the system.</summary>
    internal static GameLauncher CreateFirstScene()
    {
        var launcherObject = new SceneObject("GameLauncher");
        launcherObject.KeepAcrossScenes();
        // Its creation step starts the splash, whose end runs the hand-over.
        return launcherObject.AddComponent<GameLauncher>();
    }

    internal static bool TryParse(string[] args, out WindowOptions options, out string? error)
    {
        options = new WindowOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" or "--frames" when i + 1 >= args.Length:
                    error = args[i] + " needs a value";
                    return false;
                case "--screenshot":
                    options = options with { ScreenshotPath = args[++i] };
                    break;
                case "--frames":
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1: " + args[i];
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--hidden":
                    options = options with { Hidden = true };
                    break;
                case "--stroke":
                    options = options with { ScriptedMouse = TriggerStroke };
                    break;
                default:
                    // Other arguments (hall parameters and the like) are for the shell, read through the command line.
                    break;
            }
        }
        return true;
    }

    /// <summary>First frame of the scripted stroke, once the splash is over.</summary>
    internal const int StrokeStart = 150;

    /// <summary>Points of the default trigger stroke: upper left and lower right in turn, starting and ending upper left.</summary>
    internal const int StrokePoints = 23;

    private const int FramesPerPoint = 2;

    /// <summary>
    /// The scripted mouse of --stroke: one held stroke through the default trigger sequence of quadrants, which
    /// switches logging on and shows the Open button, then a click on that button in the upper left corner.
    /// Null outside those frames, so the real mouse is read.
    /// </summary>
    internal static (Vector2 Position, bool Down)? TriggerStroke(int frame)
    {
        float w = Screen.Width, h = Screen.Height;
        var upperLeft = new Vector2(w * 0.15f, h * 0.2f);
        var lowerRight = new Vector2(w * 0.85f, h * 0.8f);
        var openButton = new Vector2(40, 25);
        int step = frame - StrokeStart;
        int strokeEnd = StrokePoints * FramesPerPoint;
        if (step < 0) return null;
        if (step < strokeEnd) return ((step / FramesPerPoint) % 2 == 0 ? upperLeft : lowerRight, true);
        if (step == strokeEnd) return (upperLeft, false);
        // A few frames pass so the Open button is drawn before it is pressed.
        int click = step - strokeEnd - 4;
        if (click < 0) return (openButton, false);
        if (click < 3) return (openButton, true);
        if (click == 3) return (openButton, false);
        return null;
    }
}
