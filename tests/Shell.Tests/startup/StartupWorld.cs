using Framework;
using Pack;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// A headless world for the launcher's downloads: temporary persistent and built-in folders, a scheduler, fresh
/// launcher singletons, logging on and every console line recorded, and a content site on 127.0.0.1.
/// Frames advance the manual clock; waits for the server are bounded in wall time.
/// </summary>
internal class StartupWorld : IDisposable
{
    public string Data { get; }
    public string BuiltInRoot { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public ContentSite Site { get; } = new();
    private readonly List<(string Text, LogType Type)> lines = new();

    public StartupWorld() : this("startup") => Begin();

    /// <summary>Makes the folders and the site only; the derived world calls <see cref="Begin"/> once its files are in place.</summary>
    protected StartupWorld(string prefix)
    {
        Data = Directory.CreateTempSubdirectory(prefix + "-data-").FullName;
        BuiltInRoot = Directory.CreateTempSubdirectory(prefix + "-builtin-").FullName;
    }

    /// <summary>
    /// Starts a run: a new host on the same folders, then fresh singletons (so none of them can find any other
    /// folder), a scheduler and the console recorded. No router exists until the run makes one.
    /// </summary>
    protected virtual void Begin()
    {
        DefaultDataFolder.AssertUntouched("before this run");
        Host = new HeadlessHost(Data, BuiltInRoot);
        ResetSingletons();
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        EngineConsole.LogMessageReceived += OnLog;
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    /// <summary>Ends a run as a process would end: nothing more is saved, the singletons are reset.</summary>
    protected void End()
    {
        EngineConsole.LogMessageReceived -= OnLog;
        Debuger.Enabled = false;
        GameTime.TimeScale = 1;
        Host.Dispose();
        Bundle.UnloadAll(true);
        ResetSingletons();
    }

    protected void ClearLines()
    {
        lock (lines) lines.Clear();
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

    /// <summary>
    /// The demo packed from samples/Content for this site: its server tree served, its packaged local configuration
    /// and channel document in the built-in folder as the launcher finds them, and the channel read.
    /// </summary>
    public void InstallDemoLauncher()
    {
        var content = ResourceWorld.SamplesContent();
        var packer = ContentPacker.Pack(content, new ContentPacker.Options { GameLogicDll = [1], ServerUrl = Site.Server.BaseUrl });
        foreach (var (relative, bytes) in packer.Files)
        {
            if (relative.StartsWith(ContentPacker.ServerPrefix, StringComparison.Ordinal)) Site.Put(relative[ContentPacker.ServerPrefix.Length..], bytes);
            else if (relative == "assets/LocalConfig.json") File.WriteAllBytes(Path.Combine(BuiltInRoot, "LocalConfig.json"), bytes);
        }
        File.Copy(Path.Combine(content, "BuiltIn", "channel.json"), Path.Combine(BuiltInRoot, "channel.json"));
        ChannelManager.Init();
    }

    /// <summary>Steps frames of 50 ms until the condition holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= end) Assert.Fail("condition not reached in time; last lines:\n" + string.Join("\n", Lines().TakeLast(20)));
            Host.Step(0.05f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> for <paramref name="count"/> frames, sleeping a little so server answers can land.</summary>
    public void Frames(int count, float dt = 0.05f)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Step(dt);
            Thread.Sleep(2);
        }
    }

    private static void ResetSingletons()
    {
        StartupManager.ResetForTests();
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
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ABDownLoader.ResetForTests();
        ABManager.ForgetForTests();
        ResManager.ResetForTests();
        ResourceWorld.ResetSources();
        ResDepManager.IsUnderMark = () => VersionConfig.IsUnderMark;
        LanguageConfig.Reset();
        ChannelManager.Reset();
        AndroidBrigde.Reset();
        PathUtil.ByteCode = null!;
        StartupTip.SetView(null, null, null);
        StartupTip.Quit = StartupTip.EndGame;
    }

    public void Dispose()
    {
        End();
        Site.Dispose();
        Settings.Reset();
        foreach (var dir in new[] { Data, BuiltInRoot })
        {
            // a cache write may still hold a file for a moment; the temp folder is left behind
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
        DefaultDataFolder.AssertUntouched("during this run");
    }
}
