using Framework;
using Pack;
using Platform;
using Shell;

namespace Shell.Tests.resource;

/// <summary>
/// A headless host with temporary persistent and built-in folders, a scheduler, fresh bundle sources and
/// the console captured, for the bundle source tests.
/// </summary>
internal sealed class ResourceWorld : IDisposable
{
    private readonly TextWriter stdout = Console.Out, stderr = Console.Error;
    private readonly StringWriter captured = new();

    public string Persistent { get; } = Directory.CreateTempSubdirectory("persist-").FullName;
    public string BuiltInRoot { get; } = Directory.CreateTempSubdirectory("builtin-").FullName;
    public HeadlessHost Host { get; }

    public ResourceWorld()
    {
        ResetSources();
        Host = new HeadlessHost(Persistent, BuiltInRoot);
        new SceneObject("Launcher").AddComponent<CoroutineManager>();
        var tee = TextWriter.Synchronized(captured);
        Console.SetOut(tee);
        Console.SetError(tee);
    }

    /// <summary>Switches the logging facade on, so information and warning lines reach the console too.</summary>
    public void EnableLogging()
    {
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    /// <summary>Everything written to the console so far (engine lines and the logging facade).</summary>
    public string Log => captured.ToString();

    public static void ResetSources()
    {
        BuiltInResList.Reset();
        BibManager.Reset();
        AbcManager.Reset();
        ObbManager.Reset();
        ABLoader.Reset();
        ResDepManager.Reset();
        ForceManager.Reset();
        ConfigManager.Reset();
        LuaManager.Reset();
        ResDepManager.IsUnderMark = () => false;
        PathUtil.resLanguage = "";
    }

    public string WriteBuiltIn(string relative, byte[] bytes) => Write(BuiltInRoot, relative, bytes);

    public string WriteForce(string relative, byte[] bytes) => Write(Path.Combine(Persistent, "force"), relative, bytes);

    private static string Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Packs the repository's sample content and puts its built-in files into this world's assets.</summary>
    public ContentPacker PackSamples(bool scramble = false, byte[]? dll = null)
    {
        var packer = ContentPacker.Pack(SamplesContent(), new ContentPacker.Options { Scramble = scramble, GameLogicDll = dll ?? [1, 2, 3, 4] });
        foreach (var (relative, bytes) in packer.Files)
            if (relative.StartsWith("assets/", StringComparison.Ordinal)) WriteBuiltIn(relative["assets/".Length..], bytes);
        return packer;
    }

    public static string SamplesContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "Content");
            if (Directory.Exists(Path.Combine(candidate, "Bundles"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/Content");
    }

    /// <summary>Steps frames until the condition holds; the engine's loads finish on worker threads.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
            if (i > 20) Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        Debuger.Enabled = false;
        Console.SetOut(stdout);
        Console.SetError(stderr);
        Bundle.UnloadAll(true);
        Host.Dispose();
        ResetSources();
        Settings.Reset();
        Directory.Delete(Persistent, true);
        Directory.Delete(BuiltInRoot, true);
    }
}
