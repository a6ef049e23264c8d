/*
 * Checks that the static GameTime and Input values follow the host's frames. Game time adds scaled
 * frame lengths while real time adds unscaled ones, and a new host starts again from zero. Mouse
 * state is set between frames and read back from within Update.
 */
using System.Numerics;

namespace Platform.Tests.Timing;

public class GameTimeTests
{
    [Fact]
    public void Time_scale_changes_game_time_but_not_real_time_and_each_host_starts_at_zero()
    {
        using (var host = new HeadlessHost())
        {
            host.Step(0.5f);
            GameTime.TimeScale = 0.5f;
            host.Step(1f);
            Assert.Equal(0.5f, GameTime.DeltaTime);
            Assert.Equal(1f, GameTime.UnscaledDeltaTime);
            // Game time is 0.5 + 1 x 0.5 = 1, while real time is 0.5 + 1 = 1.5.
            Assert.Equal(1f, GameTime.Time, 5);
            Assert.Equal(1.5f, GameTime.RealtimeSinceStartup, 5);
            // Moves the clock without a frame, so real time grows but the frame count stays at 2.
            host.Clock.Advance(0.25);
            Assert.Equal(1.75f, GameTime.RealtimeSinceStartup, 5);
            Assert.Equal(2, GameTime.FrameCount);
            Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1);
            GameTime.NowSource = () => new DateTime(2026, 12, 30, 8, 0, 0);
            Assert.Equal(30, GameTime.Now.Day);
        }
        using (new HeadlessHost())
        {
            Assert.Equal(0, GameTime.FrameCount);
            Assert.Equal(0f, GameTime.Time);
            // The first host left the scale at 0.5, so a 1 here proves the reset.
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.Equal(0f, GameTime.RealtimeSinceStartup);
        }
    }

    [Fact]
    public void A_mouse_press_is_down_for_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool Held, bool Down)>();
        new SceneObject("m").AddComponent<MouseWatcher>().Seen = seen;
        Input.SetMousePosition(new Vector2(3, 4));
        Input.SetMouseButton(0, true);
        // The first frame sees the button held and newly down, the second only held.
        host.Run(2);
        Input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(new[] { (true, true), (true, false), (false, false) }, seen);
        Assert.Equal(new Vector2(3, 4), Input.MousePosition);
    }

    private sealed class MouseWatcher : Behaviour
    {
        public List<(bool, bool)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.GetMouseButton(0), Input.GetMouseButtonDown(0)));
    }
}
