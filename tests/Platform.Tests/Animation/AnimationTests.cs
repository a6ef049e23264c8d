/*
 * Tests the path from a JSON model to moving bones. The constructor parses the model, instantiates
 * it and keeps its Animation component and the arm's transform. The tests then start states,
 * advance time through HeadlessHost and compare the arm's position or angle with values worked out
 * from the keyframes. Playback, looping, fading, stopping and disabling are covered, as is a model
 * that fails to parse.
 */
using System.Numerics;
using System.Text;

namespace Platform.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// The numbers behind the expected poses: the arm rests at (1, 1, 0), raise lifts it by 2 in
    /// one second, push moves it along X by 4 in two seconds, and turn rotates it by 90 degrees in
    /// one second. Only push has wrap "Once".
    /// </summary>
    private const string Model = """
        {"name": "dummy", "bones": [
           {"name": "body", "box": [1, 2, 1], "boxCenter": [0, 1, 0], "color": [1, 0, 0, 1]},
           {"name": "arm", "parent": "body", "position": [1, 1, 0]}],
         "clips": [
           {"name": "raise", "length": 1, "bones": {"arm": [{"t": 0, "position": [1, 1, 0]}, {"t": 1, "position": [1, 3, 0]}]}},
           {"name": "push", "length": 2, "wrap": "Once", "bones": {"arm": [{"t": 0, "position": [1, 1, 0]}, {"t": 2, "position": [5, 1, 0]}]}},
           {"name": "turn", "length": 1, "bones": {"arm": [{"t": 0}, {"t": 1, "rotation": [0, 90, 0]}]}}]}
        """;

    /// <summary>
    /// A field initialiser, so the host already exists when the constructor body instantiates the
    /// model.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Platform.Animation animation;
    private readonly Transform arm;

    public AnimationTests()
    {
        var root = SkeletalModel.Parse("dummy", Encoding.UTF8.GetBytes(Model))!.Instantiate();
        animation = root.GetComponent<Platform.Animation>()!;
        arm = root.Transform.Find("body/arm")!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_model_builds_its_bones_and_boxes_and_a_played_state_moves_loops_and_runs_backwards()
    {
        // The box of a bone becomes a child object named after the bone with "_box" added, and
        // that child carries the renderer.
        Assert.NotNull(animation.Transform.Find("body/body_box")!.SceneObject.GetComponent<MeshRenderer>());
        Assert.Equal(["raise", "push", "turn"], animation.States.Select(s => s.Name));

        Assert.True(animation.Play("raise"));
        Assert.False(animation.Play("missing"));
        // A quarter of the way from y = 1 to y = 3 is 1.5.
        host.Step(0.25f);
        AssertNear(new Vector3(1, 1.5f, 0), arm.LocalPosition);
        host.Run(4, 0.25f); // 1.25 s: the loop started over
        var raise = animation["raise"]!;
        // Time keeps counting past the clip's length and is not wrapped; just the pose is, so 1.25
        // shows the same pose as 0.25.
        Assert.Equal(1.25f, raise.Time, 4);
        Assert.Equal(1.25f, raise.NormalizedTime, 4);
        AssertNear(new Vector3(1, 1.5f, 0), arm.LocalPosition);

        // Starting at 1 and running backwards for 0.25 s gives time 0.75, so y = 1 + 2 × 0.75 =
        // 2.5.
        raise.Speed = -1;
        raise.Time = 1;
        host.Step(0.25f);
        AssertNear(new Vector3(1, 2.5f, 0), arm.LocalPosition);
    }

    [Fact]
    public void A_fixed_duration_cross_fade_blends_for_its_length_and_then_stops_the_old_state()
    {
        animation.Play("raise");
        host.Step(0.5f); // raise at 0.5: arm at (1, 2, 0)
        animation.FadeIn("push", 0.5f, FadeMode.FixedDuration);
        var push = animation["push"]!;
        Assert.Equal(0f, push.Time);
        // Half of the 0.5 s fade has passed, so both weights are 0.5. Both states also keep
        // advancing during the fade, which is why raise is sampled at 0.75.
        host.Step(0.25f);
        Assert.Equal(0.5f, push.Weight, 4);
        Assert.Equal(0.5f, animation["raise"]!.Weight, 4);
        // Half of raise at 0.75 (1, 2.5, 0), half of push at 0.25 (1.5, 1, 0).
        AssertNear(new Vector3(1.25f, 1.75f, 0), arm.LocalPosition);
        // The fade is complete: the old state is stopped, not merely left at weight 0.
        host.Step(0.25f);
        Assert.False(animation.IsStatePlaying("raise"));
        Assert.Equal(1f, push.Weight);

        // From a partial weight: fixed speed ends sooner than the fade time.
        animation.FadeIn("raise", 1f, FadeMode.FixedDuration);
        // Half of a one-second fade leaves push at weight 0.5, the partial weight the next call
        // starts from.
        host.Step(0.5f);
        animation.FadeIn("push", 1f, FadeMode.FixedSpeed); // push at 0.5 again
        // Fixed speed gains weight at 1 per second here, so the remaining 0.5 takes half a second;
        // a fixed duration would have needed the full second.
        host.Step(0.5f);
        Assert.Equal(1f, animation["push"]!.Weight, 4);
        Assert.False(animation.IsStatePlaying("raise"));
    }

    [Fact]
    public void A_once_state_stops_on_its_last_pose_stop_rewinds_sample_applies_now_and_a_disabled_component_freezes()
    {
        animation.Play("push");
        // Three seconds run past the two-second clip. The state ends, but the arm stays on the
        // last key instead of returning to its rest pose.
        host.Run(3, 1f);
        Assert.False(animation.IsPlaying);
        AssertNear(new Vector3(5, 1, 0), arm.LocalPosition);

        animation.Play("turn");
        animation["turn"]!.NormalizedTime = 0.5f;
        // There is no host step before the next checks, so the 45 degrees, half of 90, can come
        // from nothing but the explicit Sample call.
        var before = animation.SampleCount;
        animation.Sample();
        Assert.Equal(before + 1, animation.SampleCount);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 2);

        // Two steps would have moved the state on by 0.5 s; a disabled component keeps both its
        // time and its pose.
        animation.Enabled = false;
        host.Run(2, 0.25f);
        Assert.Equal(0.5f, animation["turn"]!.Time);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 2);

        animation.Stop();
        Assert.False(animation.IsPlaying);
        // Stop rewinds the state, whereas disabling kept its time at 0.5.
        Assert.Equal(0f, animation["turn"]!.Time);
    }

    [Fact]
    public void A_model_with_a_bone_before_its_parent_gives_none_with_an_error()
    {
        var errors = new List<string>();
        // Has to be subscribed before Parse, because the error is reported while parsing.
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // Bone a names b as its parent, but b comes later in the list. Parse answers with null and
        // a logged error and does not throw.
        Assert.Null(SkeletalModel.Parse("bad", Encoding.UTF8.GetBytes("""{"bones": [{"name": "a", "parent": "b"}, {"name": "b"}]}""")));
        Assert.Contains(errors, e => e.Contains("parent b"));
    }

    /// <summary>
    /// Compares by distance because blending and repeated time steps leave small float errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
}
