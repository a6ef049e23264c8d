/*
 * Checks how ResManager turns requests into bundle loads: priorities, merging, dependencies,
 * callbacks and reference counts. A request first loads its dependencies through the FakeRouter,
 * takes a reference on each as it arrives, then loads the bundle itself and answers the waiting
 * callbacks. With router.Immediate false a load stays in flight until Complete is called or a Sync
 * request finishes it, which lets the tests look at the states in between. RequestDep loads a
 * single asset from a loaded bundle and needs host steps to finish, unless that asset was loaded
 * before.
 */
using Platform;

namespace Shell.Tests.resource;

public sealed class ResManagerTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly FakeRouter router = new();
    private readonly ResManager res;

    public ResManagerTests() => res = router.Install();

    public void Dispose()
    {
        // The console event is static, so a handler left on it would keep this instance alive and
        // go on recording. Removing a handler that was never added does nothing.
        EngineConsole.LogMessageReceived -= OnWarning;
        Framework.Debuger.ResetForTests();
        world.Dispose();
    }

    private readonly List<string> warnings = new();

    private void OnWarning(string text, string stack, LogType type)
    {
        if (type == LogType.Warning) warnings.Add(text);
    }

    /// <summary>Switches logging on so the manager's warnings reach the console, and records them.</summary>
    private void RecordWarnings()
    {
        Framework.Debuger.Enabled = true;
        Framework.Debuger.SetWorking();
        EngineConsole.LogMessageReceived += OnWarning;
    }

    private const string IllegalPriority = "资源加载优先级不合法";

    [Theory]
    [InlineData(ResPriority.Slow, true, ResPriority.Async)]
    [InlineData((ResPriority)0, true, ResPriority.Async)]
    [InlineData((ResPriority)6, true, ResPriority.Async)]
    [InlineData(ResPriority.Frame, false, ResPriority.Frame)]
    [InlineData((ResPriority)5, false, (ResPriority)5)]
    public void A_new_request_outside_two_to_five_warns_once_and_loads_as_Async(ResPriority asked, bool warns, ResPriority used)
    {
        RecordWarnings();
        res.Request("a", null, asked);
        Assert.Equal(warns ? 1 : 0, warnings.Count(w => w == IllegalPriority));
        Assert.Equal([("a", used)], router.Calls);

        res.Request("a", null, ResPriority.Slow); // loaded: answered before the check
        Assert.Equal(warns ? 1 : 0, warnings.Count(w => w == IllegalPriority));
    }

    [Fact]
    public void With_the_unified_priority_at_Sync_new_requests_load_at_once_and_RequestDep_keeps_its_own()
    {
        RecordWarnings();
        router.Immediate = false;
        router.Deps["a"] = ["b"];
        res.UnitePriority(true, ResPriority.Slow); // refused: nothing changes
        Assert.Single(warnings, IllegalPriority);
        res.UnitePriority(true, ResPriority.Sync);

        var done = new List<string>();
        res.Request("a", done.Add, ResPriority.Frame);
        // Immediate is false, so only the unified Sync can have finished this request inside the
        // call; the Frame it asked for is ignored.
        Assert.Equal(["a"], done); // dependency and bundle finished within the call
        Assert.Equal([("b", ResPriority.Sync), ("a", ResPriority.Sync)], router.Calls);

        var assets = new List<string>();
        res.RequestDep("a", "text", null, (_, d, _) => assets.Add(d), ResPriority.Frame);
        Assert.Empty(assets); // queued at Frame, not served inside the call
        Assert.True(world.StepUntil(() => assets.Count == 1));

        res.UnitePriority(false, ResPriority.Sync);
        res.Request("c", done.Add, ResPriority.Frame);
        Assert.Equal(("c", ResPriority.Frame), router.Calls[^1]);
        Assert.DoesNotContain("c", done); // waits for the router
    }

    [Fact]
    public void A_request_made_while_the_load_is_in_flight_merges_and_both_are_answered_once()
    {
        router.Immediate = false;
        var order = new List<string>();
        res.Request("a", n => order.Add("first " + n));
        res.Request("a", n => order.Add("second " + n));
        // Both requests have the same default priority, so the second only adds its callback and
        // the router is not asked again.
        Assert.Equal(1, router.CallsOf("a"));
        Assert.Empty(order);

        router.Complete("a");
        Assert.Equal(["first a", "second a"], order);
        res.Request("a", n => order.Add("third " + n));
        Assert.Equal(["first a", "second a", "third a"], order);
        Assert.Equal(1, router.CallsOf("a"));
    }

    private int Refs(string name) => res.Record(name)!.refNum;

    [Fact]
    public void A_loaded_name_calls_back_at_once_and_is_not_loaded_again()
    {
        res.Request("a", null);
        var called = new List<string>();
        res.Request("a", called.Add, ResPriority.Slow);
        Assert.Equal(["a"], called);
        Assert.Equal(1, router.CallsOf("a"));
    }

    [Fact]
    public void Dependencies_take_their_references_as_they_arrive_and_the_bundle_loads_last()
    {
        router.Deps["a"] = ["b", "c"];
        res.Request("b", null);
        router.Immediate = false;
        var done = new List<string>();

        res.Request("a", done.Add);
        // The bundle b was loaded before, so its reference is taken at once. The parent is not
        // asked for until c has arrived too.
        Assert.Equal(1, Refs("b"));
        Assert.Equal(0, router.CallsOf("a"));

        router.Complete("c");
        Assert.Equal(1, Refs("c"));
        Assert.Equal(1, router.CallsOf("a"));
        router.Complete("a");
        Assert.Equal(["a"], done);
        Assert.True(res.IsResCompleteLoaded("a"));

        // Unloading the parent returns its references, which takes b and c from 1 to 0.
        res.GCObj("a");
        Assert.False(res.IsResLoaded("a"));
        Assert.False(res.IsResLoaded("b")); // freed by its parent and collected with it
        Assert.False(res.IsResLoaded("c"));
    }

    [Fact]
    public void Merged_requests_load_once_and_call_back_in_order_and_a_higher_priority_asks_again()
    {
        router.Deps["a"] = ["b"];
        router.Immediate = false;
        var order = new List<string>();
        res.Request("a", n => order.Add("first " + n), ResPriority.Frame);
        res.Request("a", n => order.Add("second " + n), ResPriority.Async);
        // The dependency b is still in flight here, so the raised priority goes to it, and a
        // itself has not been asked for yet.
        Assert.Equal([("b", ResPriority.Frame), ("b", ResPriority.Async)], router.Calls);

        res.Request("a", n => order.Add("third " + n), ResPriority.Sync);
        // The Sync pass finishes the dependency at once, then the bundle, in the same call.
        Assert.Equal(["first a", "second a", "third a"], order);
        // Three requests needed b, but their single parent a holds one reference.
        Assert.Equal(1, Refs("b"));
        Assert.True(res.IsResLoaded("a"));
    }

    [Fact]
    public void A_failed_load_is_an_empty_record_that_still_counts_fetches()
    {
        router.Missing.Add("a");
        var called = false;
        res.Request("a", _ => called = true);
        Assert.True(called);
        // IsResLoaded tells that the attempt has ended and IsResCompleteLoaded that it succeeded,
        // so code that needs the content must ask the second.
        Assert.True(res.IsResLoaded("a"));
        Assert.False(res.IsResCompleteLoaded("a"));
        Assert.Null(res.GetLoadedObj("a"));
        Assert.Equal(1, Refs("a"));
    }

    [Fact]
    public void A_dependency_cycle_is_reported_and_both_bundles_load_with_balanced_references()
    {
        router.Deps["a"] = ["b"];
        router.Deps["b"] = ["a"];
        var done = new List<string>();
        res.Request("a", done.Add);

        Assert.Equal(["a"], done);
        Assert.True(res.IsResLoaded("b"));
        Assert.Contains("b -> a", world.ErrorText);
        Assert.Equal(1, Refs("b")); // a holds b; b holds nothing on a

        // If b also held a, each would keep the other above zero and GC could free neither. With
        // that link left out, a stands at 0, goes first and releases b.
        res.GC();
        Assert.False(res.IsResLoaded("a"));
        Assert.False(res.IsResLoaded("b"));
    }

    [Fact]
    public void Fetches_clone_templates_count_references_and_returns_balance_them()
    {
        var obj = res.LoadObjSync("hero") as SceneObject;
        Assert.NotNull(obj);
        Assert.Equal("hero", obj!.Name);
        Assert.Equal(1, obj.Transform.ChildCount);
        Assert.Equal(1, Refs("hero"));

        var text = res.GetLoadedObj<BytesAsset>("hero", "text");
        Assert.Equal("v1"u8.ToArray(), text!.Bytes);
        Assert.Null(res.GetLoadedObj("hero", "absent"));
        // Three fetches make three references: the clone, the text and the absent asset, which
        // counts although it gave null.
        Assert.Equal(3, Refs("hero"));

        // Four returns against three fetches take the count to -1. It is not held at zero, and a
        // negative count does not block the unload.
        for (var i = 0; i < 4; i++) res.ReturnObj("hero");
        Assert.Equal(-1, Refs("hero"));
        res.GCObj("hero");
        Assert.False(res.IsResLoaded("hero"));
    }

    [Fact]
    public void Async_asset_loads_merge_per_name_and_hold_a_reference_while_in_flight()
    {
        res.Request("a", null);
        var asset = res.Record("a")!;
        var calls = new List<string>();
        res.RequestDep("a", "text", null, (b, d, _) => calls.Add("1 " + d));
        res.RequestDep("a", "text", null, (b, d, _) => calls.Add("2 " + d));
        // The two calls are merged, but each holds its own reference until it is answered, so the
        // bundle cannot be collected under them.
        Assert.Equal(2, asset.refNum);

        Assert.True(world.StepUntil(() => asset.refNum == 0));
        Assert.Equal(["1 text", "2 text"], calls);
        res.RequestDep("a", "text", null, (b, d, _) => calls.Add("3 " + d));
        Assert.Equal("3 text", calls[^1]); // loaded before: answered at once
    }

    [Fact]
    public void The_first_fetch_hook_sees_a_template_once_after_an_async_load()
    {
        var seen = new List<string>();
        // The handler is static, so the finally block must clear it even when an assertion fails,
        // or later tests would still call into this list.
        GameAsset.PrefabLoadedHandler = t => seen.Add(t.Name);
        try
        {
            res.Request("a", null);
            var asset = res.Record("a")!;
            res.RequestDep("a", "a", null, null);
            // The null callback gives no sign of completion, so the fall of refNum to 0 marks the
            // end of the async load. One load and two fetches must then produce a single call.
            Assert.True(world.StepUntil(() => asset.refNum == 0));
            res.GetLoadedObj("a");
            res.GetLoadedObj("a");
            Assert.Equal(["a"], seen);
        }
        finally
        {
            GameAsset.PrefabLoadedHandler = null;
        }
    }
}
