/*
 * Packs the sample content with a newer game logic library, puts the server part on the
 * development server and the local configuration into the built-in root, and then runs the
 * start-up's steps in order: channel, local configuration, version configuration, forced list.
 * Each step feeds the next, the version configuration giving the forced version and its URLs. At
 * the end the library, a table, a script and a bundle are read back through the loaders the game
 * uses.
 */
using System.Text;
using Pack;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>The demo's forced update, packed from samples/Content and served by the development server, read the way the start-up reads it.</summary>
public sealed class DemoForcedUpdateTests : IDisposable
{
    private readonly FileListWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Takes the build configuration from the test's own output folder: bin/Debug/net10.0 has the
    /// parent Debug, so the library of the Debug build is used. A missing library fails here and
    /// not later as a packing error.
    /// </summary>
    private static string NextGameLogic()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var path = Path.Combine(ResourceWorld.SamplesContent(), "..", "GameLogicNext", "bin", configuration, "net10.0", "GameLogic.dll");
        Assert.True(File.Exists(path), "build samples/GameLogicNext first: " + path);
        return path;
    }

    [Fact]
    public void The_demo_update_delivers_the_newer_game_logic_tables_scripts_and_language_bundles()
    {
        var content = ResourceWorld.SamplesContent();
        var next = File.ReadAllBytes(NextGameLogic());
        // The packaged library is the single byte 1, so finding the bytes of the next build later
        // proves that the update delivered them.
        var packer = ContentPacker.Pack(content, new ContentPacker.Options { GameLogicDll = [1], NextGameLogicDll = next, ServerUrl = w.Site.Server.BaseUrl });
        foreach (var (relative, bytes) in packer.Files)
        {
            if (relative.StartsWith(ContentPacker.ServerPrefix, StringComparison.Ordinal)) w.Site.Put(relative[ContentPacker.ServerPrefix.Length..], bytes);
            else if (relative == "assets/LocalConfig.json") File.WriteAllBytes(Path.Combine(w.World.BuiltInRoot, "LocalConfig.json"), bytes);
        }
        Assert.True(packer.Files.ContainsKey("server/" + ForceTree.FaultsName));
        File.Copy(Path.Combine(content, "BuiltIn", "channel.json"), Path.Combine(w.World.BuiltInRoot, "channel.json"));
        ChannelManager.Init();
        var local = LocalConfig.Singleton;
        local.Init();
        var config = VersionConfig.Singleton;
        config.SetUrlList(local.ConfigUrlList);
        config.CheckUpdate(() => w.Called++, false);
        // The forced version and URLs are read below, so the version check has to be over first.
        w.World.StepUntil(() => w.Called == 1);
        PathUtil.resLanguage = "english";

        var force = ForceFileList.Singleton;
        force.ForceCheckVersion = config.ForceCheckForceVersion;
        force.Reset(config.ForceResVersion);
        force.SetUrlList(config.ForceResUrlList);
        force.downloadUrlList = config.ForceDownloadUrlList;
        force.CheckUpdate(local.LocalForceResVersion, () => w.Called++);
        w.World.StepUntil(() => w.Called == 2, 20);

        Assert.Equal(2, config.ForceResVersion);
        var dll = PathUtil.LoadBytes(PathUtil.DllScriptBundleName)!;
        Assert.Equal(next, dll);
        var build = HotUpdateRuntime.LoadAssembly(dll).GetType("GameLogic.SampleBuild")!.GetProperty("Number")!.GetValue(null);
        Assert.Equal(2, build);

        string? items = null, main = null;
        ForceManager.Singleton.LoadBean((name, bytes) => items = Encoding.UTF8.GetString(bytes!), "item");
        ForceManager.Singleton.LoadLua((name, bytes) => main = Encoding.UTF8.GetString(bytes!), "main");
        // Both texts are still null unless the callbacks ran before LoadBean and LoadLua returned.
        Assert.Contains("phoenix feather", items);
        Assert.Contains("main 2", main);
        Assert.True(File.Exists(w.ForcePath("english/ui_login.9")));
        Assert.NotNull(ABManager.Singleton.GetForceFileMD5("english/ui_login.9"));
        Assert.NotNull(ABManager.Singleton.GetForceFileMD5("update_note.9"));

        // The delivered template names a behaviour of build 2 alone, found once that build is handed over.
        GameLogicLoader.LoadGameDll();
        var pulse = Bundle.LoadFromFile(w.ForcePath("stage_pulse.9"))!.LoadAsset<TemplateAsset>("stage_pulse")!.Instantiate()!;
        var behaviour = pulse.GetComponents<Behaviour>().Single(c => c.GetType().FullName == "GameLogic.Pulse");
        // The full name does not tell which loaded assembly the type comes from, so the assembly
        // itself is compared with the loader's.
        Assert.Same(GameLogicLoader.gameAss, behaviour.GetType().Assembly);
        Assert.Equal(1.5f, behaviour.GetType().GetField("period")!.GetValue(behaviour));
        Bundle.UnloadAll(true);
    }
}
