/*
 * Checks how the bundle loader shares, queues and answers requests for bundles written to local
 * disk. Asynchronous requests are served by a limited set of workers as the world's host is
 * stepped, while a synchronous request finishes inside its call. Callbacks write to the calls
 * list, whose order and length are the main evidence. LoadGate holds asynchronous loads back for
 * as long as its scope lasts, which lets a test look at the queue in a fixed state.
 */
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class ABLoaderTests : IDisposable
{
    private readonly ResourceWorld world = new();
    private readonly List<string> calls = [];

    public void Dispose() => world.Dispose();

    private void Bundles(params string[] names)
    {
        foreach (var n in names)
            world.WriteForce(n + ".9", new BundleWriter(n + ".9").AddText("a", n).ToArray());
    }

    /// <summary>
    /// Notes who was called, the name as requested and the key of the bundle, as in
    /// "w1:hero:hero.9", or "none" in place of the key for a null bundle.
    /// </summary>
    private Action<string, Bundle?> Recorder(string who) => (name, b) => calls.Add(who + ":" + name + ":" + (b?.Key ?? "none"));

    [Fact]
    public void RequestsForOneNameShareOneLoadAndCallEachCallbackOnce()
    {
        Bundles("hero");
        var bundles = new List<Bundle?>();
        // The delegates are kept in variables because the same instance of a has to be passed
        // twice to count as one callback asking again.
        Action<string, Bundle?> a = (_, b) => { bundles.Add(b); calls.Add("a"); }, b = (_, x) => { bundles.Add(x); calls.Add("b"); }, c = (_, x) => { bundles.Add(x); calls.Add("c"); };
        var loader = ABLoader.Singleton;
        using (LoadGate.Hold())
        {
            loader.LoadAssetBundleAsync("hero", a, ResPriority.Async);
            loader.LoadAssetBundleAsync("hero", b, ResPriority.Async);
            loader.LoadAssetBundleAsync("hero", a, ResPriority.Frame);
            loader.LoadAssetBundleAsync("hero", c, ResPriority.Async);
            Assert.Empty(calls); // asynchronous: nothing before the load is done
        }
        world.StepUntil(() => calls.Count == 3);
        // Extra frames would bring out a fourth call, as four requests were made with three
        // distinct callbacks.
        world.Host.Run(3, 1 / 60f);
        Assert.Equal(["b", "a", "c"], calls); // a asked again goes behind b
        // One distinct value among the three means that all of them received the same bundle
        // object, not separate loads of it.
        Assert.Single(bundles.Distinct());
        Assert.NotNull(bundles[0]);
    }

    [Fact]
    public void SyncOnALoadingNameTakesThatLoadAndTheWorkerCallsNothingMore()
    {
        Bundles("hero");
        var loader = ABLoader.Singleton;
        loader.LoadAssetBundleAsync("hero", Recorder("w1"), ResPriority.Async);
        loader.LoadAssetBundleAsync("hero", Recorder("w2"), ResPriority.Async);
        loader.LoadAssetBundle("hero", Recorder("sync"));
        // The synchronous call answers the waiting callbacks first, in request order, then its
        // own, all before it returns.
        Assert.Equal(["w1:hero:hero.9", "w2:hero:hero.9", "sync:hero:hero.9"], calls);
        world.Host.Run(10, 1 / 60f);
        // The pause lets work on another thread finish, and the steps after it would deliver a
        // late result as a fourth call.
        Thread.Sleep(20);
        world.Host.Run(10, 1 / 60f);
        Assert.Equal(3, calls.Count);
        Assert.Equal(0, loader.RunningWorkers);
    }

    [Fact]
    public void SyncOnAQueuedNameLoadsItselfAndTheQueuedNameIsSkipped()
    {
        Bundles("first", "second");
        var loader = ABLoader.Singleton;
        using (LoadGate.Hold())
        {
            loader.LoadAssetBundleAsync("first", Recorder("q"), ResPriority.Async);  // takes the only worker
            loader.LoadAssetBundleAsync("second", Recorder("q"), ResPriority.Async); // waits in the queue
            // The second request starts no worker of its own and waits, which is the state this
            // test needs.
            Assert.Equal(1, loader.QueuedCount);
            loader.LoadAssetBundleAsync("second", Recorder("s"), ResPriority.Sync);
            // Both answers arrive while the gate is still held, so the synchronous load does not
            // wait for the worker. It also serves the callback that was queued earlier.
            Assert.Equal(["q:second:second.9", "s:second:second.9"], calls);
        }
        world.StepUntil(() => calls.Count == 3);
        world.Host.Run(5, 1 / 60f);
        // After the gate opens only "first" is left to load. Loading "second" again from its queue
        // entry would add a fourth call.
        Assert.Equal("q:first:first.9", calls[2]);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void AtMostThirteenWorkersAndWaitingNamesAreTakenAsLoadsFinish()
    {
        var names = Enumerable.Range(0, 40).Select(i => "b" + i).ToArray();
        Bundles(names);
        var loader = ABLoader.Singleton;
        using (LoadGate.Hold())
        {
            foreach (var n in names) loader.LoadAssetBundleAsync(n, Recorder("x"), ResPriority.Async);
            Assert.Equal(13, loader.RunningWorkers);
            Assert.Equal(40 - 13, loader.QueuedCount);
        }
        // The highest count seen is kept over the whole drain, since a worker started too many
        // could be gone again by the end.
        var most = 0;
        world.StepUntil(() =>
        {
            most = Math.Max(most, loader.RunningWorkers);
            return calls.Count == 40;
        });
        Assert.Equal(13, most);
        // Both sides are sorted because loads running side by side may finish in any order.
        Assert.Equal(names.Select(n => "x:" + n + ":" + n + ".9").Order(), calls.Order());
        // Workers may outlast the last callback for a moment, so the test waits for them to end
        // before the world is disposed.
        world.StepUntil(() => loader.RunningWorkers == 0);
    }

    [Fact]
    public void AMissingFileCallsBackWithNoBundleAndAThrowingCallbackDoesNotStopTheOthers()
    {
        var loader = ABLoader.Singleton;
        // The throwing callback is registered first, so the second is reached only if the
        // exception is caught and logged around each call.
        loader.LoadAssetBundleAsync("missing", (_, _) => throw new InvalidOperationException("boom"), ResPriority.Async);
        loader.LoadAssetBundleAsync("missing", Recorder("after"), ResPriority.Async);
        world.StepUntil(() => calls.Count == 1);
        Assert.Equal("after:missing:none", calls[0]);
        Assert.Contains("boom", world.Log);
        Assert.Null(loader.LoadAssetBundle("missing"));
    }

    [Fact]
    public void WithoutASchedulerAnAsyncRequestIsServedAtOnceAndLeavesNothingPending()
    {
        Bundles("hero");
        var loader = ABLoader.Singleton;
        // This removes the coroutine manager, so nothing would ever step a worker and a queued
        // request would wait for good.
        Framework.CoroutineManager.ResetForTests();
        try
        {
            loader.LoadAssetBundleAsync("hero", Recorder("none"), ResPriority.Async);
            Assert.Equal(["none:hero:hero.9"], calls);
            Assert.Equal(0, loader.QueuedCount);
        }
        finally
        {
            // The manager is put back even when an assertion fails, because the request below
            // needs it to run.
            new SceneObject("Launcher").AddComponent<Framework.CoroutineManager>();
        }
        // A later request starts its own load instead of joining one that never ran.
        loader.LoadAssetBundleAsync("hero", Recorder("later"), ResPriority.Async);
        world.StepUntil(() => calls.Count == 2);
        Assert.Equal("later:hero:hero.9", calls[1]);
    }
}
