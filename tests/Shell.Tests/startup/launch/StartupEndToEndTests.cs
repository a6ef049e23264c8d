using Platform;

namespace Shell.Tests.startup;

/// <summary>
/// The launcher from its creation to the hand-over against the demo content: splash, start-up sequence with the
/// shipped views, forced update delivering the game logic, hand-over; then what is on disk, a second start, and a
/// start killed during the forced update.
/// </summary>
public sealed class StartupEndToEndTests : IDisposable
{
    private static readonly byte[] DeliveredLogic = GameLogicFixture.Recording();
    private readonly SequenceWorld w = new(nextDll: DeliveredLogic, packagedDll: GameLogicFixture.Throwing(), realViews: true);

    public StartupEndToEndTests() => GameLogicProbe.Calls.Clear();

    public void Dispose()
    {
        GameLogicProbe.Calls.Clear();
        w.Dispose();
    }

    private static GameLauncher Launch() => new SceneObject("GameLauncher").AddComponent<GameLauncher>();

    /// <summary>Every file of the served forced list is recorded in "force.conf" and on disk with its MD5 (other languages' variants aside).</summary>
    private void AssertForcedSetInPlace(int version = 2)
    {
        var list = JsonData.Parse(File.ReadAllText(Path.Combine(w.Site.Root, SequenceWorld.ForceListPath)));
        var conf = w.Saved("config/force.conf")!;
        int recorded = 0;
        foreach (var entry in list["files"]!.Elements)
        {
            string res = entry["res"]!, md5 = entry["md5"]!;
            if (res.Contains('/') && !res.StartsWith(PathUtil.resLanguage + "/", StringComparison.Ordinal)) continue;
            Assert.Equal(md5, (string?)conf[res]?["md5"]);
            var name = res.Contains('.') ? res : res + ".9";
            Assert.Equal(md5, PathUtil.GetMd5(File.ReadAllBytes(w.DataPath("force/" + name))));
            recorded++;
        }
        Assert.True(recorded >= 5, "files recorded: " + recorded);
        Assert.False(File.Exists(w.DataPath("config/tmpLoaded.conf")));
        Assert.Equal(version, w.SavedForceVersion);
    }

    private void AssertDeliveredLogicServed() =>
        Assert.Equal(PathUtil.GetMd5(DeliveredLogic), PathUtil.GetMd5(PathUtil.LoadBytes(PathUtil.DllScriptBundleName)!));

    [Fact]
    public void A_fresh_start_runs_splash_sequence_and_forced_update_and_hands_over_to_the_delivered_logic()
    {
        var launcher = Launch();
        bool loadingShown = false;
        w.StepUntil(() =>
        {
            loadingShown |= StartupTip.loadingView is LoadingPannel;
            return GameLogicProbe.Calls.Count == 1;
        }, 40);

        Assert.True(loadingShown);
        Assert.Null(launcher.HandOverError);
        Assert.Same(launcher.SceneObject, GameLogicProbe.Calls[0].Launcher);
        AssertDeliveredLogicServed();
        Assert.Null(StartupTip.loadingView);
        AssertForcedSetInPlace();
        Assert.Equal(1, w.Hits(SequenceWorld.ForceListPath));

        // The second start has nothing to update and hands over the same logic.
        w.Restart();
        Launch();
        w.StepUntil(() => GameLogicProbe.Calls.Count == 2, 40);
        Assert.Equal(1, w.Hits(SequenceWorld.ForceListPath));
        Assert.Equal(2, w.Hits(SequenceWorld.VersionPath));
        AssertForcedSetInPlace();
    }

    [Theory]
    [InlineData("force")]
    [InlineData("back")]
    [InlineData("all")]
    public void A_repair_without_restart_leaves_the_router_nothing_of_what_it_cleared_and_the_update_fetches_it_again(string kind)
    {
        Launch();
        w.StepUntil(() => GameLogicProbe.Calls.Count == 1, 40);
        // A bundle fetched during play, as the background download leaves it.
        var local = JsonData.NewObject();
        local["hero_002"] = 1;
        SavedDocument.Save(w.DataPath("config/local.conf"), local);
        File.WriteAllBytes(w.DataPath("ab/hero_002.9"), [1, 2, 3]);

        // The next start repairs before a new forced version; the loading window has made the router by then.
        w.Restart();
        w.EditVersion(d =>
        {
            d["forceRes"] = 3;
            d["repair"] = JsonData.Parse("{\"resVersion\": 3, \"" + kind + "\": true}");
        });
        bool? routerAtRepair = null;
        LogMessageHandler atRepair = (text, _, _) =>
        {
            if (text.StartsWith("修复客户端>", StringComparison.Ordinal)) routerAtRepair = ABManager.Current is not null;
        };
        EngineConsole.LogMessageReceived += atRepair;
        Launch();
        w.StepUntil(() => GameLogicProbe.Calls.Count == 2, 40);
        EngineConsole.LogMessageReceived -= atRepair;

        Assert.True(routerAtRepair);
        Assert.Equal(2, w.Hits(SequenceWorld.ForceListPath));
        AssertForcedSetInPlace(3);
        AssertDeliveredLogicServed();
        var router = ABManager.Singleton;
        Assert.Equal(kind == "force" ? 1 : -1, router.GetLocalVersion("hero_002", null, false));
        router.SaveVersionToDisk();
        Assert.True(router.WaitSaved(TimeSpan.FromSeconds(10)));
        Assert.Equal(kind == "force", w.Saved("config/local.conf")?.ContainsKey("hero_002") ?? false);

        // A second start finds everything in place.
        w.Restart();
        Launch();
        w.StepUntil(() => GameLogicProbe.Calls.Count == 3, 40);
        Assert.Equal(2, w.Hits(SequenceWorld.ForceListPath));
        AssertForcedSetInPlace(3);
        AssertDeliveredLogicServed();
    }

    [Theory]
    [InlineData("file-written")]
    [InlineData("commit-registry-saved")]
    [InlineData("commit-journal-deleted")]
    public void A_start_killed_during_the_forced_update_is_followed_by_a_clean_second_start(string step)
    {
        var first = CrashChild.Start(["--startup", w.Data, w.BuiltInRoot], step);
        Assert.True(first.Killed, "the child never reached " + step + ":\n" + first.Output);

        first.LeaveTemporaryFiles(w.Data);
        var second = CrashChild.Start(["--startup", w.Data, w.BuiltInRoot], null);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(CrashChild.TemporaryFiles(w.Data));
        Assert.Contains("SERVED " + PathUtil.GetMd5(DeliveredLogic), second.Output);
        Assert.Contains("VERSION 2", second.Output);
        PathUtil.resLanguage = "chinese";
        AssertForcedSetInPlace();
    }
}
