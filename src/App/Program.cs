using System.Globalization;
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
            Console.Error.WriteLine("usage: ClientShell [--screenshot FILE] [--frames N] [--hidden]");
            return 64;
        }
        return Run(options);
    }

    /// <summary>Opens the window with the first scene: the launcher object.</summary>
    public static int Run(WindowOptions options) => WindowHost.Run(options, () => CreateFirstScene());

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
                default:
                    // Other arguments (hall parameters and the like) are for the shell, read through the command line.
                    break;
            }
        }
        return true;
    }
}
