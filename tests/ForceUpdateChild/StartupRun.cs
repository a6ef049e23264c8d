using Framework;
using Platform;
using Shell;

namespace ForceUpdateChild;

/// <summary>
/// One whole start-up sequence in a headless world, for the crash tests of a start:
///   ForceUpdateChild --startup DATA BUILTIN [STOP_AT]
/// Prints "STEP name" at each named point of the forced update and waits at STOP_AT to be killed. After the
/// sequence's callback it prints "SERVED md5" of the game-logic data file, "VERSION n" (the local forced-resource
/// version) and "DONE".
/// </summary>
internal static class StartupRun
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: ForceUpdateChild --startup DATA BUILTIN [STOP_AT]");
            return 2;
        }
        var stopAt = args.Length > 2 ? args[2] : null;
        using var host = new HeadlessHost(args[0], args[1]);
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        ChildRun.PrintSteps(stopAt);
        bool done = false;
        StartupManager.Singleton.Start(() => done = true, false);
        if (!ChildRun.StepUntil(host, () => done))
        {
            Console.Error.WriteLine("the start-up sequence did not finish");
            return 3;
        }
        ChildRun.PrintServed();
        Console.WriteLine("VERSION " + LocalConfig.Singleton.LocalForceResVersion);
        Console.WriteLine("DONE");
        return 0;
    }
}
