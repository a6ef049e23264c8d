/*
 * Drives the spawner components through a headless engine loop and looks at the copies that appear
 * under the owner. The constructor puts the template under the owner, Spawner attaches and
 * configures a component, and stepping the host then moves game time on so that copies come. Steps
 * of 0.25 s are exact in binary, so times can be compared without tolerance.
 */
using System.Numerics;
using Platform;

namespace Framework.Tests.framework;

public sealed class RandomInstanceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ConsoleRecorder console = new();
    private readonly SceneObject owner = new("spawner");
    private readonly SceneObject templet = new("templet");

    public RandomInstanceTests() => templet.Transform.SetParent(owner.Transform, false);

    public void Dispose()
    {
        console.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The template is a child of the owner as well, so it has to be filtered out or the counts
    /// would be one too high.
    /// </summary>
    private List<SceneObject> Clones() =>
        Enumerable.Range(0, owner.Transform.ChildCount).Select(i => owner.Transform.GetChild(i).SceneObject).Where(o => o != templet).ToList();

    private RandomInstance Spawner(int num, float time, float posQuantum, float rotQuantum = 0)
    {
        // The component starts in the first frame, not on being added, so callers can still set
        // further properties after this helper returns, as long as they do it before stepping the
        // host.
        var spawner = owner.AddComponent<RandomInstance>();
        spawner.Templet = templet;
        spawner.Num = num;
        spawner.RandomTime = time;
        spawner.PosQuater = posQuantum;
        spawner.RotQuater = rotQuantum;
        return spawner;
    }

    [Fact]
    public void Three_copies_come_at_two_four_and_six_seconds_beside_the_template()
    {
        var spawner = Spawner(3, 2, 1);
        spawner.RandomPos1 = new Vector3(4, 0, 0);
        var times = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            var before = Clones().Count;
            host.Step(0.25f);
            if (Clones().Count > before) times.Add(GameTime.Time);
        }
        // Started in the first frame, at 0.25 s.
        Assert.Equal(new[] { 2.25f, 4.25f, 6.25f }, times);
        Assert.All(Clones(), c => Assert.Same(owner.Transform, c.Transform.Parent));
        Assert.False(spawner.IsInvoking);
    }

    [Fact]
    public void Num_zero_goes_on_while_alive_and_destroying_the_component_stops_it()
    {
        var spawner = Spawner(0, 1, 1);
        // 41 frames end at 10.25 s. With the start at 0.25 s and one copy per second, the tenth
        // comes in the last frame.
        host.Run(41, 0.25f);
        Assert.Equal(10, Clones().Count);
        SceneObject.Destroy(spawner);
        host.Run(20, 0.25f);
        Assert.Equal(10, Clones().Count);
    }

    [Fact]
    public void Offsets_are_quantised_centred_never_repeat_and_a_narrow_spread_gives_zero()
    {
        var spawner = Spawner(40, 0.25f, 2);
        spawner.RandomPos1 = new Vector3(10, 3, 1);
        host.Run(50, 0.25f);
        var positions = Clones().Select(c => c.Transform.LocalPosition).ToList();
        Assert.Equal(40, positions.Count);
        // A spread of 10 with quantum 2 holds five steps centred on 0, from -4 to 4. The Y spread
        // of 3 and the Z spread of 1 hold less than two steps, so they give 0.
        Assert.All(positions, p => Assert.Contains(p.X, new[] { -4f, -2f, 0f, 2f, 4f }));
        for (var i = 1; i < positions.Count; i++) Assert.NotEqual(positions[i - 1].X, positions[i].X);
        Assert.All(positions, p => Assert.Equal((0f, 0f), (p.Y, p.Z)));
    }

    [Theory]
    [InlineData(10f, 4f, RandomInstance.MaxDraws)] // the constant draw keeps repeating the last value
    [InlineData(3f, 0f, 1)]  // only 0 can come out, so the repeat of 0 is not redrawn
    [InlineData(4f, 2f, 1)]  // two quanta: only the extreme draw reaches beyond 0
    public void A_draw_that_keeps_repeating_ends(float spread, float last, int expectedDraws)
    {
        var draws = 0;
        // With the source stuck at 1, a spread of 10 yields 4 on each draw, so the limit on draws
        // has to end the search for a different value.
        EngineRandom.Source = () => { draws++; return 1f; };
        Assert.Equal(last, RandomInstance.Draw(spread, 2, last));
        Assert.Equal(expectedDraws, draws);
    }

    [Fact]
    public void Rotations_are_quantised_and_both_quanta_zero_never_spawn()
    {
        var spinner = Spawner(5, 0.5f, 0, 90);
        spinner.RandomRot1 = new Vector3(0, 360, 0);
        host.Run(20, 0.25f);
        var yaws = Clones().Select(c => MathF.Round(c.Transform.LocalEulerAngles.Y)).ToList();
        Assert.Equal(5, yaws.Count);
        Assert.All(yaws, y => Assert.Contains(y, new[] { 0f, 90f, 180f, 270f }));

        var idle = new SceneObject("idle");
        var t = new SceneObject("t");
        t.Transform.SetParent(idle.Transform, false);
        // Neither quantum is set here, so 5 s pass without a copy despite a count of 3, and the
        // template stays the sole child.
        var never = idle.AddComponent<RandomInstance>();
        never.Templet = t;
        never.RandomTime = 0.5f;
        never.Num = 3;
        host.Run(20, 0.25f);
        Assert.Equal(1, idle.Transform.ChildCount);
    }

    [Fact]
    public void A_template_outside_the_object_is_refused_with_the_error_and_nothing_spawns()
    {
        var stranger = new SceneObject("stranger");
        // Both types are reached by reflection through a property of the same name. A refused
        // value leaves it null, and the two errors at the end, one per type, show that accepting
        // the holder itself logs nothing.
        foreach (var kind in new[] { typeof(RandomInstance), typeof(ZrRandomInstance) })
        {
            var holder = new SceneObject("holder");
            var spawner = holder.AddComponent(kind);
            var property = kind.GetProperty("Templet")!;
            property.SetValue(spawner, stranger);
            Assert.Null(property.GetValue(spawner));
            property.SetValue(spawner, holder); // the object itself counts
            Assert.Same(holder, property.GetValue(spawner));
        }
        Assert.Equal(new[] { "templet必须是当前GameObject的子节点", "templet必须是当前GameObject的子节点" }, console.Of(LogType.Error));
    }
}
