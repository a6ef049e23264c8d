using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.presentation;

public sealed class BaseEffectMonoTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly FakeRouter router = new();
    private readonly ResManager res;

    public BaseEffectMonoTests() => res = router.Install();

    public void Dispose() => world.Dispose();

    private void Run(float seconds, float dt = 0.25f) => world.Host.Run((int)Math.Round(seconds / dt), dt);

    private (SceneObject Obj, BaseEffectMono Fx) Effect(float recycleDelay, float spawnDelay = 0, bool pooled = false)
    {
        var obj = (SceneObject)res.LoadObjSync("fx")!;
        var fx = obj.AddComponent<BaseEffectMono>();
        fx.RecycleDelay = recycleDelay;
        fx.SpawnDelay = spawnDelay;
        fx.RecycleToPool = pooled;
        return (obj, fx);
    }

    [Theory]
    [InlineData(-1f, 100, false)]
    [InlineData(0f, 2, true)] // started in frame 1, recycled in frame 2, destroyed at its end
    [InlineData(1f, 4, false)]
    [InlineData(1f, 5, true)]
    public void Recycle_delay_minus_one_never_ends_and_zero_ends_in_the_next_frame(float delay, int frames, bool destroyed)
    {
        var (obj, _) = Effect(delay);
        world.Host.Run(frames, 0.25f);
        Assert.Equal(destroyed, obj.IsDestroyed);
    }

    [Fact]
    public void A_spawn_delay_hides_the_effect_until_it_shows_and_it_is_destroyed_after_the_recycle_delay()
    {
        var (obj, _) = Effect(2, 0.5f);
        world.Host.Step(0.25f); // start at 0.25 s
        Assert.False(obj.ActiveSelf);
        Run(0.25f);
        Assert.False(obj.ActiveSelf);
        Run(0.25f); // 0.75 s
        Assert.True(obj.ActiveSelf);
        Run(1.75f);
        Assert.False(obj.IsDestroyed);
        Run(0.25f); // 2.75 s
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_non_pooled_effect_hidden_for_a_moment_is_still_destroyed_after_its_recycle_delay(bool parentHidden)
    {
        var parent = new SceneObject("ui");
        var (obj, _) = Effect(2);
        obj.Transform.SetParent(parent.Transform, false);
        // A part the effect pulls in holds a reference to its bundle until the effect is gone.
        var part = obj.AddComponent<GoLoader>();
        part.resName = "fx_part";
        var hidden = parentHidden ? parent : obj;

        world.Host.Step(0.25f); // started at 0.25 s
        Assert.Equal(1, res.Record("fx_part")!.refNum);
        Run(0.25f);
        hidden.SetActive(false); // 0.5 s
        Run(0.25f);
        hidden.SetActive(true); // 0.75 s
        Run(1.5f); // 2.25 s: two seconds after the start
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, res.Record("fx_part")!.refNum);
    }

    [Fact]
    public void A_pooled_effect_with_a_spawn_delay_shows_once_per_use_and_goes_back_to_the_pool()
    {
        var (obj, _) = Effect(1, 0.5f, pooled: true);
        for (var use = 0; use < 2; use++)
        {
            // The first use starts in the first frame, a reuse when the pool hands the object out.
            if (use == 0) world.Host.Step(0.25f);
            else Assert.Same(obj, res.GetLoadedObj("fx"));
            Assert.False(obj.ActiveSelf);
            Run(0.25f);
            Assert.False(obj.ActiveSelf);
            Run(0.25f);
            Assert.True(obj.ActiveSelf);
            Run(0.75f);
            Assert.True(obj.ActiveSelf); // shown, not hidden again by its own activation
            Run(0.25f);
            Assert.False(obj.ActiveSelf);
            Assert.Equal(1, res.CacheCount("fx"));
        }
    }

    [Fact]
    public void A_recycle_pending_from_an_earlier_pool_life_does_nothing_in_the_next()
    {
        var (obj, fx) = Effect(2, pooled: true);
        Run(0.5f);
        fx.recycleSelf(); // the game logic hands it back early; the 2-second timer is still scheduled
        Run(0.5f);
        Assert.Same(obj, res.GetLoadedObj("fx"));
        Run(1.5f); // the old timer's moment (2.25 s) has passed
        Assert.True(obj.ActiveSelf);
        Run(0.25f);
        Assert.True(obj.ActiveSelf);
        Run(0.25f); // two seconds after the reuse
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, res.CacheCount("fx"));
    }
}
