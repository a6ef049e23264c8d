/*
 * Exercises the immediate-mode Gui on a headless host. A component draws one window in OnGUI, the
 * tests set mouse state on Input and step the host, then read the component's fields or the
 * renderer's last frame. Gui and Input are static, so the mouse must be set before the step that
 * is to see it. Gui is reset before and after each test so that no window or control state passes
 * between them.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class GuiTests : IDisposable
{
    private sealed class Panel : Behaviour
    {
        public Rect Rect = new(100, 100, 300, 300);
        public Vector2 Scroll;
        public int Clicks;
        public int Lines = 3;
        protected internal override void OnGUI()
        {
            // The returned rectangle carries any drag, so it has to be stored and passed in again
            // on the next pass or the window would not move.
            Rect = Gui.Window(0, Rect, _ =>
            {
                Gui.BeginArea(new Rect(10, 10, 280, 280));
                Gui.BeginHorizontal();
                if (Gui.Button("Go", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) Clicks++;
                Gui.EndHorizontal();
                // As with the window, the position comes back corrected to the content and must be
                // kept for the next pass.
                Scroll = Gui.BeginScrollView(Scroll, GuiOption.Width(280), GuiOption.Height(100));
                for (int i = 0; i < Lines; i++) Gui.Label("line " + i, new GuiStyle { FontSize = 20 });
                Gui.EndScrollView();
                Gui.EndArea();
                Gui.DragWindow();
            }, "Title");
        }
    }

    public GuiTests() => Gui.Reset();

    public void Dispose() => Gui.Reset();

    /// <summary>
    /// Press, move and release each get a step of their own, so the Gui sees three separate states.
    /// Without releaseAt the pointer stays where it was.
    /// </summary>
    private static void Press(HeadlessHost host, Vector2 at, Vector2? releaseAt = null)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMousePosition(releaseAt ?? at);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void A_button_clicks_on_release_over_it_and_the_rest_of_the_window_drags_it()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("p").AddComponent<Panel>();
        host.Step();
        var go = host.Renderer.LastFrame.Single(c => c.Text == "Go");
        var centre = new Vector2(go.X + go.Width / 2, go.Y + go.Height / 2);
        Press(host, centre);
        Assert.Equal(1, panel.Clicks);
        Assert.Equal(new Rect(100, 100, 300, 300), panel.Rect);

        // The button keeps the press it took: had this stroke dragged the window, the rectangle
        // checked after the next stroke would be 200 further right.
        Press(host, centre, centre + new Vector2(200, 0)); // released away from the button
        Assert.Equal(1, panel.Clicks);

        // The point is inside the window but right of the button and below the scroll view. The
        // move of (20, 20) takes the corner from 100 to 120.
        Press(host, new Vector2(350, 380), new Vector2(370, 400)); // empty part of the window
        Assert.Equal(new Rect(120, 120, 300, 300), panel.Rect);
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void A_scroll_view_keeps_its_position_within_the_content_and_draws_only_what_shows()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("p").AddComponent<Panel>();
        panel.Lines = 20; // 20 lines of 24: 480 high in a view of 100
        panel.Scroll = new Vector2(0, 2147483648f);
        host.Step();
        host.Step();
        Assert.Equal(380f, panel.Scroll.Y, 1);
        var drawn = host.Renderer.LastFrame.Where(c => c.Text?.StartsWith("line") == true).Select(c => c.Text).ToList();
        Assert.Contains("line 19", drawn);
        Assert.DoesNotContain("line 0", drawn);

        // Two lines are 48 high, less than the view, so the old position of 380 has to fall back
        // to zero.
        panel.Lines = 2;
        host.Step();
        host.Step();
        Assert.Equal(0f, panel.Scroll.Y);
    }

    private sealed class LaterDrawing : Behaviour
    {
        protected internal override void OnGUI() => Draw.Rect(0, 0, 5, 5, new Color(0, 0, 1));
    }

    [Fact]
    public void Windows_draw_over_what_later_components_draw_in_the_same_pass()
    {
        using var host = new HeadlessHost();
        new SceneObject("p").AddComponent<Panel>();
        new SceneObject("later").AddComponent<LaterDrawing>();
        host.Step();
        var frame = host.Renderer.LastFrame.ToList();
        int later = frame.FindIndex(c => c.Color == new Color(0, 0, 1));
        int title = frame.FindIndex(c => c.Text == "Title");
        // FindIndex gives -1 for a missing entry, so without the first condition an absent later
        // drawing would pass as being underneath.
        Assert.True(later >= 0 && title > later, $"window title at {title}, later drawing at {later}");
    }
}
