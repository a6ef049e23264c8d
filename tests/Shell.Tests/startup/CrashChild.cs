using System.Diagnostics;

namespace Shell.Tests.startup;

/// <summary>
/// Runs tests/ForceUpdateChild as a child process and kills it (SIGKILL: no handler of the child runs, nothing is
/// flushed or closed) when it prints "STEP stopAt".
/// </summary>
internal static class CrashChild
{
    public sealed record Run(bool Killed, int ExitCode, string Output, int Pid)
    {
        /// <summary>
        /// Puts into each folder the shell writes atomically the temporary file a kill inside a write there leaves
        /// (named as this child's writer names it); whether the kill came inside one is a matter of luck.
        /// </summary>
        public void LeaveTemporaryFiles(string data)
        {
            foreach (var target in new[] { "prefs.json", "config/force.conf", "config/LocalConfig.json", "force/hero.9", "force/english/login.9", "ab/hero_002.9", "x4/x4.x4" })
            {
                var path = Path.Combine(data, target + "." + Pid + ".1.tmp");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, [1, 2, 3]);
            }
        }
    }

    /// <summary>Temporary files of the atomic writer anywhere under <paramref name="data"/>.</summary>
    public static string[] TemporaryFiles(string data) =>
        Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).ToArray();

    public static Run Start(IEnumerable<string> args, string? stopAt)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ChildPath());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (stopAt is not null) start.ArgumentList.Add(stopAt);
        using var child = Process.Start(start)!;
        var pid = child.Id;
        var output = new System.Text.StringBuilder();
        bool killed = false;
        var stopLine = "STEP " + stopAt;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (stopAt is not null && e.Data == stopLine && !killed)
            {
                killed = true;
                child.Kill();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            child.Kill();
            child.WaitForExit();
            Assert.Fail("the child did not end:\n" + output);
        }
        child.WaitForExit();
        lock (output) return new Run(killed, child.ExitCode, output.ToString(), pid);
    }

    /// <summary>The child's build beside this test build (same configuration).</summary>
    private static string ChildPath()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "ForceUpdateChild", "bin", configuration, "net10.0", "ForceUpdateChild.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("ForceUpdateChild.dll (build tests/ForceUpdateChild)");
    }
}
