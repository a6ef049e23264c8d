/*
 * Checks easing, callbacks, killing and path movement of tweens. Tweens.To and
 * Tweens.MoveAlongPath create a running tween, and each host step moves it on by the frame length.
 * The tests pick frame lengths that land on fractions easy to work out by hand, then look at the
 * values the tween has set. One host is made for each test and disposed after it.
 */
using System.Numerics;

namespace Platform.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Code 6 at 0.25, for example, is 1 - 0.75 x 0.75 = 0.4375. Code 32 at 0.5 is halfway through
    /// its second stroke, on the way down, hence 0.5.
    /// </summary>
    [Theory]
    // code, eased progress at 0.25 and at 0.5
    [InlineData(0, 0.25f, 0.5f)] // unset is the default ease, linear
    [InlineData(1, 0.25f, 0.5f)]
    [InlineData(2, 0.0761205f, 0.2928932f)]
    [InlineData(6, 0.4375f, 0.75f)]
    [InlineData(10, 0.0625f, 0.5f)]
    [InlineData(14, 0.0009765625f, 0.03125f)]
    [InlineData(18, 0.8232233f, 0.96875f)]
    [InlineData(22, 0.0669873f, 0.5f)]
    [InlineData(26, -0.0641366f, -0.0876975f)]
    [InlineData(30, 0.47265625f, 0.765625f)]
    [InlineData(32, 0.75f, 0.5f)] // three strokes: up to 1 at 1/3, down to 0 at 2/3
    public void Ease_codes_follow_their_curves_and_every_curve_ends_at_its_end(int code, float quarter, float half)
    {
        var ease = (Ease)code;
        Assert.Equal(quarter, EaseCurves.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, EaseCurves.Evaluate(ease, 0.5f), 4);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void All_thirty_six_codes_start_at_0_end_at_1_and_an_even_flash_count_comes_back()
    {
        for (var code = 0; code <= 35; code++)
        {
            Assert.True(Enum.IsDefined((Ease)code), "code " + code);
            Assert.Equal(0f, EaseCurves.Evaluate((Ease)code, 0), 4);
            Assert.Equal(1f, EaseCurves.Evaluate((Ease)code, 1), 4);
        }
        // Strokes alternate up and down, so two of them finish back at 0, while the default count
        // finishes at 1.
        Assert.Equal(0f, EaseCurves.Evaluate(Ease.FlashOut, 1, flashes: 2));

        var seen = new List<float>();
        Tweens.To(0, 10, 1, v => seen.Add(v)).SetEase(Ease.Flash).SetFlashes(2);
        // The leading 0 is the start value. Four steps then give 5, 10, 5 and 0, which uses up the
        // full second, and the fifth step adds nothing.
        host.Run(5, 0.25f);
        Assert.Equal([0f, 5f, 10f, 5f, 0f], seen);
    }

    [Fact]
    public void A_float_tween_calls_its_update_after_each_new_value_and_kill_without_completing_skips_the_end()
    {
        float value = -1;
        var updates = new List<float>();
        var done = false;
        var tween = Tweens.To(2, 4, 1, v => value = v).OnUpdate(() => updates.Add(value)).OnComplete(() => done = true);
        host.Step(0.5f);
        // Half of the way from 2 to 4 is 3. The callback reads the variable the setter writes, so
        // a 3 shows that the setter ran first.
        Assert.Equal([3f], updates);

        tween.Kill();
        host.Run(3, 0.5f);
        // The value stays where the kill left it; it neither jumps to 4 nor moves on in later
        // frames.
        Assert.Equal(3f, value);
        Assert.False(done);
        Assert.True(tween.IsKilled);

        var second = Tweens.To(0, 1, 0.5f, v => value = v).OnUpdate(() => updates.Add(value));
        // One step covers the whole duration, so the tween both updates and completes within it.
        host.Step(0.5f);
        Assert.True(second.IsComplete);
        Assert.Equal(1f, updates[^1]); // the last update sees the end value
    }

    [Fact]
    public void A_path_starts_at_the_current_position_and_moves_through_its_points_at_an_even_speed()
    {
        var node = new SceneObject("mover");
        node.Transform.Position = new Vector3(0, 0, 0);
        var completed = 0;
        // Lengths 2 then 2: half the time reaches the first point.
        var tween = Tweens.MoveAlongPath(node.Transform, [new Vector3(2, 0, 0), new Vector3(2, 2, 0)], 2).OnComplete(() => completed++);
        host.Step(0.5f);
        AssertNear(new Vector3(1, 0, 0), node.Transform.Position);
        host.Step(0.5f);
        AssertNear(new Vector3(2, 0, 0), node.Transform.Position);
        host.Step(0.5f);
        AssertNear(new Vector3(2, 1, 0), node.Transform.Position);
        host.Step(0.5f);
        // Compared exactly, unlike the points before it: the finished path has to land on its last
        // point with no rounding left over.
        Assert.Equal(new Vector3(2, 2, 0), node.Transform.Position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_path_whose_object_is_destroyed_ends_quietly()
    {
        var node = new SceneObject("mover");
        var errors = 0;
        EngineConsole.LogMessageReceived += (_, _, type) => { if (type is LogType.Error or LogType.Exception) errors++; };
        var tween = Tweens.MoveAlongPath(node.Transform, [new Vector3(5, 0, 0)], 1);
        host.Step(0.25f);
        // The object goes away between two frames, so the next step finds the tween without its
        // target. It has to end as killed and write neither an error nor an exception to the
        // console.
        SceneObject.DestroyImmediate(node);
        host.Step(0.25f);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, errors);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
