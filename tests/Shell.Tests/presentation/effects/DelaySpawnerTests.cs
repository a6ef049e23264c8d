/*
 * Checks that DelaySpawner loads each named entry after its delay and gives the loads back when
 * destroyed. A FakeRouter serves the names, the ResManager it installs counts references, and the
 * tests step the host by quarter seconds to pass the delays.
 */
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.presentation;

public sealed class DelaySpawnerTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly FakeRouter router = new();
    private readonly ResManager res;

    public DelaySpawnerTests() => res = router.Install();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Entries_spawn_after_their_delays_and_destroying_returns_every_name_spawned()
    {
        // This name cannot be loaded, yet it is still expected in LoadedNames below.
        router.Missing.Add("gone");
        var holder = new SceneObject("holder");
        var anchor = new SceneObject("anchor");
        var spawner = holder.AddComponent<DelaySpawner>();
        spawner.delays =
        [
            new SpawnInfo { delay = 0, resName = "a", parent = anchor.Transform },
            new SpawnInfo { delay = 1, resName = "a" },
            new SpawnInfo { delay = 0.5f, resName = "" },
            new SpawnInfo { delay = 0.5f, resName = "gone" },
        ];

        world.Host.Step(0.25f);
        Assert.Equal(3, spawner.RoutineCount); // no routine for the empty name
        Assert.Equal(["a"], spawner.LoadedNames); // delay 0 spawned inside the start step
        Assert.Equal("a", anchor.Transform.GetChild(0).SceneObject.Name);

        // Brings the clock to 1.25 seconds, one second after the start step, so the longest delay
        // has just run out.
        world.Host.Run(4, 0.25f);
        Assert.Equal(["a", "gone", "a"], spawner.LoadedNames);
        Assert.Equal(2, res.Record("a")!.refNum);
        Assert.Contains(world.Host.World.Roots, r => r.Name == "a");

        // Two loads of "a" were counted, so both must be given back for refNum to reach 0.
        SceneObject.DestroyImmediate(holder);
        Assert.Equal(0, res.Record("a")!.refNum);
        // The spawned objects are left alone.
        Assert.Equal(2, world.Host.World.Roots.Count(r => r.Name == "a") + anchor.Transform.ChildCount);
    }

    [Fact]
    public void Destroying_before_the_delays_stops_the_spawns()
    {
        var holder = new SceneObject("holder");
        holder.AddComponent<DelaySpawner>().delays = [new SpawnInfo { delay = 1, resName = "a" }];
        world.Host.Step(0.25f);
        SceneObject.DestroyImmediate(holder);
        // Two seconds, well past the delay of 1, in which a surviving routine would have loaded
        // "a".
        world.Host.Run(8, 0.25f);
        Assert.Null(res.Record("a"));
    }
}
