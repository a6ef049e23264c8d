/*
 * Checks the AnimationExt helpers that cross-fade, play backwards, freeze and pause an Animation
 * component. The constructor leaves "idle" (2 s) playing on an object named Hero, with "skill" (3
 * s) as the state to change to. Tests call a helper, read the state's speed, time and weight at
 * once, then step the host to see the effect over time.
 */
using Platform;

namespace Shell.Tests.presentation;

public sealed class AnimationExtTests : IDisposable
{
    private readonly ClipWorld w = new();
    private readonly Platform.Animation ani;

    public AnimationExtTests()
    {
        ani = new SceneObject("Hero").AddComponent<Platform.Animation>();
        ani.AddClip(new AnimationClip("idle", 2));
        ani.AddClip(new AnimationClip("skill", 3));
        ani.Play("idle");
    }

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0f, true, 1f)]
    [InlineData(0.005f, true, 0f)]
    [InlineData(0.15f, false, 0f)]
    public void CrossFade_plays_from_the_start_and_shows_the_first_pose_at_once_only_for_fades_under_a_hundredth(float fade, bool evaluated, float weightNow)
    {
        // Speed and time are set off their defaults so that the later 1 and 0 prove the fade reset
        // them.
        var skill = ani["skill"]!;
        skill.Speed = 3;
        skill.Time = 2;
        var before = ani.SampleCount;
        Assert.Equal(3f, ani.CrossFade("skill", fade, FadeMode.FixedDuration));
        Assert.Equal(evaluated, ani.SampleCount > before);
        Assert.Equal(1f, skill.Speed);
        Assert.Equal(0f, skill.Time);
        Assert.Equal(weightNow, skill.Weight);
        // A fade of 0 has no length to step through, so a small step stands in for it.
        w.Host.Step(fade == 0 ? 0.01f : fade);
        Assert.Equal(1.0, skill.Weight, 4);
        Assert.False(ani.IsStatePlaying("idle"));
    }

    [Fact]
    public void CrossBack_plays_backwards_from_one_second_freeze_holds_a_time_and_toggle_pause_switches_the_component()
    {
        Assert.Equal(3f, ani.CrossBack("skill", 0, FadeMode.FixedDuration));
        var skill = ani["skill"]!;
        Assert.Equal(-1f, skill.Speed);
        // The start is at 1 s, not at the clip's end of 3 s; a quarter second at speed -1 then
        // leaves 0.75.
        Assert.Equal(1f, skill.Time);
        w.Host.Step(0.25f);
        Assert.Equal(0.75f, skill.Time, 4);

        ani.Freeze("idle", 0.5f);
        var idle = ani["idle"]!;
        w.Host.Run(3, 0.25f);
        // The 0.5 is a share of the clip's length: half of 2 s is 1 s, unchanged after three
        // steps.
        Assert.Equal(1f, idle.Time);
        Assert.False(ani.IsPlaying);

        ani.TogglePause(true);
        Assert.False(ani.Enabled);
        ani.TogglePause(false);
        Assert.True(ani.Enabled);
    }

    [Fact]
    public void A_missing_state_or_component_gives_0_and_the_missing_state_is_reported()
    {
        Assert.Equal(0f, ani.CrossFade("jump", 0.1f, FadeMode.FixedDuration));
        Assert.Equal(0f, ani.CrossBack("jump", 0.1f, FadeMode.FixedDuration));
        ani.Freeze("jump", 0.5f);
        Assert.Equal(0f, AnimationExt.CrossFade(null, "idle", 0, FadeMode.FixedDuration));
        AnimationExt.TogglePause(null, true);
        // One line each from CrossFade, CrossBack and Freeze on "jump"; the calls on a null
        // component add none.
        Assert.Equal(3, w.Texts(LogType.Error).Count(t => t == "Hero找不到动作:jump"));
        Assert.True(ani.IsStatePlaying("idle"));
    }
}
