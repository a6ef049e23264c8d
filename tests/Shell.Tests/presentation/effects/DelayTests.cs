/*
 * Checks on a manual clock that Delay hides its own object, or the target if one is set, in the
 * first frame and shows it once delayTime has passed.
 */
using Platform;

namespace Shell.Tests.presentation;

public sealed class DelayTests
{
    [Fact]
    public void The_own_object_hides_at_start_and_shows_after_the_delay_and_a_target_is_used_when_set()
    {
        using var host = new HeadlessHost();
        var own = new SceneObject("own");
        own.AddComponent<Delay>().delayTime = 0.5f;
        var other = new SceneObject("other");
        var d = new SceneObject("d").AddComponent<Delay>();
        d.target = other;
        d.delayTime = 1;

        host.Step(0.25f);
        Assert.False(own.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // Delays count from the first step: 0.5 seconds end here, 1 second two steps later.
        host.Run(2, 0.25f);
        Assert.True(own.ActiveSelf);
        Assert.False(other.ActiveSelf);
        host.Run(2, 0.25f);
        Assert.True(other.ActiveSelf);
    }
}
