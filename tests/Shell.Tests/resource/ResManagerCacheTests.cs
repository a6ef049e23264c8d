/*
 * Checks how ResManager counts references, pools recycled scene objects and decides which bundles
 * to unload. The tests load bundles through a FakeRouter in a LoadingWorld, then compare pool
 * sizes, refNum and loaded state. A fetched object costs one reference on its bundle and a pooled
 * one costs another, and a bundle can be collected once its count has fallen to zero. The
 * collection tests move the host clock by hand and depend on the order in which bundles were first
 * requested, so their set-up steps cannot be reordered freely.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.resource;

public sealed class ResManagerCacheTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly FakeRouter router = new();
    private readonly ResManager res;

    public ResManagerCacheTests() => res = router.Install();

    public void Dispose() => world.Dispose();

    private int Refs(string name) => res.Record(name)!.refNum;

    private List<SceneObject> Fetch(string name, int count) =>
        Enumerable.Range(0, count).Select(_ => (SceneObject)res.LoadObjSync(name)!).ToList();

    [Fact]
    public void Pools_hold_ten_a_second_recycle_is_ignored_and_fetches_reuse_the_last_one()
    {
        var objs = Fetch("hero", 11);
        Assert.Equal(11, Refs("hero"));
        foreach (var obj in objs) res.RecycleObj(obj);

        // Eleven fetches and ten pooled instances give 21 references. The eleventh recycle finds
        // the pool full, so its object is destroyed and adds nothing.
        Assert.Equal(10, res.CacheCount("hero"));
        Assert.Equal(21, Refs("hero")); // the pool holds one reference per instance
        Assert.True(objs[10].IsDestroyed);
        Assert.False(objs[9].ActiveSelf);

        res.ClearCache(9);
        // ClearCache(9) dropped objs[9] and its reference, leaving 20. Were objs[0] pushed a
        // second time, two callers could later be handed the same instance.
        res.RecycleObj(objs[0]); // already pooled
        Assert.Equal(9, res.CacheCount("hero"));

        var again = res.GetLoadedObj("hero");
        Assert.Same(objs[8], again);
        Assert.True(objs[8].ActiveSelf);
        Assert.Equal(20, Refs("hero")); // the pool's reference passed to the caller
    }

    [Fact]
    public void LoadGoSync_takes_a_pooled_instance_only_when_asked_and_moves_it_without_a_new_reference()
    {
        var pooled = (SceneObject)res.LoadObjSync("hero")!;
        res.RecycleObj(pooled);
        Assert.Equal(2, Refs("hero"));
        var place = new Vector3(1, 2, 3);
        var turn = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);

        // Without preferCache the pool is left alone: a new clone takes the count from 2 to 3 and
        // the pool still holds one.
        var fresh = res.LoadGoSync("hero", place, turn);
        Assert.NotSame(pooled, fresh);
        Assert.Equal(3, Refs("hero"));
        Assert.Equal(1, res.CacheCount("hero"));

        var reused = res.LoadGoSync("hero", place, turn, preferCache: true);
        Assert.Same(pooled, reused);
        Assert.True(reused!.ActiveSelf);
        Assert.Equal(place, reused.Transform.Position);
        // A quaternion and its negative are the same rotation, so the dot product is compared
        // without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, reused.Transform.Rotation)) > 0.9999f);
        Assert.Equal(3, Refs("hero")); // the pool's reference passed on

        var clone = res.LoadGoSync("hero", place, turn, preferCache: true); // pool empty: a clone
        Assert.NotSame(pooled, clone);
        Assert.Equal(place, clone!.Transform.Position);
        Assert.Equal(4, Refs("hero"));
    }

    [Fact]
    public void LoadGoSync_of_an_asset_that_is_not_a_scene_object_is_none_with_its_error_and_counts()
    {
        router.Contents["pic"] = new BundleWriter("pic").AddText("pic", "not a template").ToArray();
        Assert.Null(res.LoadGoSync("pic", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("你要的资源不是一个GameObject,pic", world.ErrorText);
        Assert.Equal(1, Refs("pic")); // a fetch of a loaded record counts, whatever it returns

        router.Missing.Add("gone");
        Assert.Null(res.LoadGoSync("gone", Vector3.Zero, Quaternion.Identity));
        Assert.DoesNotContain("你要的资源不是一个GameObject,gone", world.ErrorText);
    }

    [Fact]
    public void ClearCache_destroys_the_last_pushed_and_gives_back_their_references()
    {
        var objs = Fetch("hero", 8);
        foreach (var obj in objs) res.RecycleObj(obj);
        var before = Refs("hero");

        // Eight fetches and eight pooled instances make 16 references. Trimming to 5 destroys
        // objs[5] to objs[7] and leaves 13.
        res.ClearCache(5);
        Assert.Equal(before - 3, Refs("hero"));
        Assert.All(objs.Skip(5), o => Assert.True(o.IsDestroyed));
        Assert.All(objs.Take(5), o => Assert.False(o.IsDestroyed));

        res.ClearCache(-4);
        Assert.False(res.HasCache("hero"));
    }

    [Fact]
    public void A_destroyed_pooled_instance_empties_its_pool_and_the_fetch_clones_anew()
    {
        var objs = Fetch("hero", 2);
        foreach (var obj in objs) res.RecycleObj(obj);
        // objs[1] was pushed last, so the next fetch meets the destroyed instance first. The whole
        // pool is then dropped, and objs[0] is not handed out although it was not the one
        // destroyed here.
        SceneObject.DestroyImmediate(objs[1]);

        var fresh = res.GetLoadedObj("hero") as SceneObject;
        Assert.NotNull(fresh);
        Assert.DoesNotContain(fresh, objs);
        Assert.False(res.HasCache("hero"));
        Assert.Contains("缓存中的go已经被销毁: hero", world.ErrorText);
    }

    /// <summary>Loads a bundle by a logic request and takes and returns one reference now, so its idle time starts now.</summary>
    private void Idle(string name)
    {
        res.Request(name, null);
        res.AddRef(name);
        res.ReturnObj(name);
    }

    [Fact]
    public void GCByTime_prefers_the_longest_idle_bands_and_unloads_at_most_one_more_than_asked()
    {
        res.SetGCPolicy(() => { }); // keep the every-20th-task pass out of the set-up
        var names = new List<(string Name, double RefAt)>();
        for (var i = 0; i < 30; i++) names.Add(("c" + i, 400)); // idle 250 s at t=650
        for (var i = 0; i < 10; i++) names.Add(("b" + i, 200)); // idle 450 s
        for (var i = 0; i < 3; i++) names.Add(("a" + i, 10)); // idle 640 s
        foreach (var group in names.GroupBy(n => n.RefAt).OrderBy(g => g.Key))
        {
            // The step is the distance to the group's absolute time, so it does not matter where
            // the clock stands at the start. Groups run from the earliest time because the clock
            // only moves forward.
            world.Host.Step((float)(group.Key - GameTime.Time));
            foreach (var (name, _) in group) Idle(name);
        }
        world.Host.Step((float)(650 - GameTime.Time));

        res.GCByTime(20);
        // The limit of 20 is passed by one: 3 a bundles, 10 b bundles and the first 8 c bundles
        // make 21, so 22 of the 30 c bundles remain.
        var left = names.Select(n => n.Name).Where(res.IsResLoaded).ToList();
        Assert.Equal(names.Where(n => n.Name.StartsWith('c')).Skip(8).Select(n => n.Name), left);
    }

    [Fact]
    public void GCByTime_skips_exactly_sixty_seconds_dependencies_only_and_constants()
    {
        res.SetGCPolicy(() => { });
        router.Deps["p"] = ["dep"];
        res.Request("p", null); // "dep" is loaded as a dependency only
        world.Host.Step(0.01f);
        res.GC(depGC: false); // "p" goes; "dep", earlier in the table, was still held when the walk passed it
        Assert.False(res.IsResLoaded("p"));
        Assert.Equal(0, Refs("dep"));
        Idle("exact");
        Idle("longer");
        Idle("const");
        res.AddConstRes("const");

        // Push "exact" forward so that it has been idle 60 s exactly when "longer" has been idle 61 s.
        world.Host.Step(1f);
        res.AddRef("exact");
        res.ReturnObj("exact");
        var refAt = res.Record("exact")!.lastRefTime;
        // The step is worked out from the recorded time and not from the sum of earlier steps, so
        // their rounding does not move the idle time off 60, which the next assertion confirms.
        world.Host.Step((float)(refAt + 60 - GameTime.Time));
        Assert.Equal(60f, GameTime.Time - res.Record("exact")!.lastRefTime);

        // The bound is strict: 60 seconds stays and 61 goes. The bundle dep stays because it was
        // loaded only as a dependency and never fetched itself, and const because it was
        // registered as constant.
        res.GCByTime(20);
        Assert.True(res.IsResLoaded("exact"));
        Assert.False(res.IsResLoaded("longer"));
        Assert.True(res.IsResLoaded("const"));
        Assert.True(res.IsResLoaded("dep"));
    }

    [Fact]
    public void StepGC_and_GC_follow_the_table_and_free_dependency_chains()
    {
        foreach (var n in new[] { "s1", "s2", "s3", "s4", "s5" }) res.Request(n, null);
        Assert.True(res.StepGC(2));
        Assert.False(res.IsResLoaded("s1"));
        Assert.False(res.IsResLoaded("s2"));
        Assert.True(res.IsResLoaded("s3"));

        router.Deps["a"] = ["b"];
        router.Deps["b"] = ["c"];
        res.Request("a", null);
        res.GC(depGC: false);
        Assert.True(res.IsResLoaded("c")); // c came before b and a in the walk, still held then
        // The full GC also follows freed dependencies: unloading b releases c, and c goes too
        // although it stands earlier in the table.
        res.GC();
        Assert.False(res.IsResLoaded("c"));
        Assert.False(res.StepGC(1));
    }

    [Fact]
    public void The_twentieth_new_task_trims_pools_and_collects_idle_bundles_unless_a_policy_is_installed()
    {
        var objs = Fetch("hero", 8);
        foreach (var obj in objs) res.RecycleObj(obj);
        Idle("old");
        world.Host.Step(100f);
        for (var i = 0; i < 17; i++) res.Request("n" + i, null); // hero, old and these: 19 tasks
        Assert.Equal(8, res.CacheCount("hero"));
        Assert.True(res.IsResLoaded("old"));

        res.Request("n17", null);
        Assert.Equal(5, res.CacheCount("hero"));
        Assert.False(res.IsResLoaded("old"));

        var ran = 0;
        res.SetGCPolicy(() => { ran++; throw new InvalidOperationException("policy failed"); });
        // An installed policy runs on the very next new task, the 21st, without waiting for
        // another twenty. Its exception must not stop the load.
        res.Request("n18", null);
        Assert.Equal(1, ran);
        Assert.True(res.IsResLoaded("n18"));
    }

    [Fact]
    public void GCByName_matches_substrings_or_exact_names()
    {
        foreach (var n in new[] { "ui_", "ui_main", "hud" }) res.Request(n, null);
        // The name ui_main contains ui_ too, so it survives only because an exact match is asked
        // for.
        res.GCByName("ui_", mustEqual: true);
        Assert.False(res.IsResLoaded("ui_"));
        Assert.True(res.IsResLoaded("ui_main"));
        res.GCByName("ui_");
        Assert.False(res.IsResLoaded("ui_main"));
        Assert.True(res.IsResLoaded("hud"));
    }
}
