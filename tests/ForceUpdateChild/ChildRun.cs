using Platform;
using Shell;

namespace ForceUpdateChild;

/// <summary>What both runs of the child share: the step lines and the stop, the bounded frame loop, the served game logic.</summary>
internal static class ChildRun
{
    /// <summary>Prints "STEP name" at each named point of the forced update; at <paramref name="stopAt"/> it waits there to be killed.</summary>
    public static void PrintSteps(string? stopAt) => ForceFileList.StepReached = step =>
    {
        Console.WriteLine("STEP " + step);
        Console.Out.Flush();
        if (step == stopAt) Thread.Sleep(Timeout.Infinite);
    };

    /// <summary>Steps frames of 100 ms until <paramref name="done"/> holds or a minute of wall time has passed.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < end)
        {
            host.Step(0.1f);
            Thread.Sleep(5);
        }
        return done();
    }

    /// <summary>Prints "SERVED md5" of the game-logic data file as the shell now reads it ("none" without one).</summary>
    public static void PrintServed()
    {
        var dll = PathUtil.LoadBytes(PathUtil.DllScriptBundleName);
        Console.WriteLine("SERVED " + (dll is null ? "none" : PathUtil.GetMd5(dll)));
    }
}
