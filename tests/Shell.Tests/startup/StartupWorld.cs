using Framework;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// A headless world for the launcher's downloads: temporary persistent and built-in folders, a scheduler, fresh
/// launcher singletons, logging on and every console line recorded, and a content site on 127.0.0.1.
/// Frames advance the manual clock; waits for the server are bounded in wall time.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    public string Data { get; } = Directory.CreateTempSubdirectory("startup-data-").FullName;
    public string BuiltInRoot { get; } = Directory.CreateTempSubdirectory("startup-builtin-").FullName;
    public HeadlessHost Host { get; }
    public ContentSite Site { get; } = new();
    private readonly List<(string Text, LogType Type)> lines = new();

    public StartupWorld()
    {
        ResetSingletons();
        Host = new HeadlessHost(Data, BuiltInRoot);
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        EngineConsole.LogMessageReceived += OnLog;
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (lines) lines.Add((text, type));
    }

    public List<string> Lines(LogType? type = null)
    {
        lock (lines) return lines.Where(l => type is null || l.Type == type).Select(l => l.Text).ToList();
    }

    public List<string> Errors => Lines(LogType.Error);

    public string Url(string relative) => Site.Server.BaseUrl + relative;

    public void WriteBuiltIn(string name, string text) => File.WriteAllText(Path.Combine(BuiltInRoot, name), text);

    /// <summary>Steps frames of 50 ms until the condition holds; fails the test after ten seconds of wall time.</summary>
    public void StepUntil(Func<bool> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= end) Assert.Fail("condition not reached in time; last lines:\n" + string.Join("\n", Lines().TakeLast(15)));
            Host.Step(0.05f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> for <paramref name="count"/> frames, sleeping a little so server work can land.</summary>
    public void Frames(int count, float dt = 0.05f)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Step(dt);
            Thread.Sleep(1);
        }
    }

    private static void ResetSingletons()
    {
        WWWLoader.ResetForTests();
        LocalConfig.ResetForTests();
        VersionConfig.ResetForTests();
        VersionConfigChecker.ResetForTests();
        ServerList.ResetForTests();
        Notice.ResetForTests();
        MaintainNotice.ResetForTests();
        HistoryServer.ResetForTests();
        SpecialMarker.ResetForTests();
        ApplicationUpdater.ResetForTests();
        EventMarker.ResetForTests();
        LaunchFlowRecord.ResetForTests();
        ChannelManager.Reset();
        AndroidBrigde.Reset();
        PathUtil.ByteCode = null!;
        StartupTip.SetView(null, null, null);
    }

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= OnLog;
        Debuger.Enabled = false;
        GameTime.TimeScale = 1;
        Host.Dispose();
        Site.Dispose();
        ResetSingletons();
        Settings.Reset();
        try
        {
            Directory.Delete(Data, true);
            Directory.Delete(BuiltInRoot, true);
        }
        catch (IOException)
        {
            // a cache write may still hold a file for a moment; the temp folder is left behind
        }
    }
}
