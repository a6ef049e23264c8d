/*
 * Checks the window that PopupPanel builds on the first ShowTip: its place on the root, the
 * buttons shown, the answer each gives and what disposal returns. Each test gets its own world and
 * panel, because xunit creates a new instance of the class per test. The tests reach into
 * popup.Window by child path, and the answer callbacks write to a list so that their calls and
 * order can be compared.
 */
using Platform;

namespace Shell.Tests.startup;

public sealed class PopupPanelTests : IDisposable
{
    private readonly LaunchViewWorld world = new();
    private readonly PopupPanel popup = PopupPanel.CreateInstance();
    private readonly List<string> answers = new();

    public void Dispose()
    {
        // The panel goes before the world, because disposing it hands back pictures whose counts
        // the world keeps.
        popup.Dispose();
        world.Dispose();
    }

    private UiButton Button(string path) => (UiButton)popup.Window!.GetChildByPath(path)!;

    /// <summary>
    /// The result follows the order of this array, so expected strings must list names in the same
    /// order.
    /// </summary>
    private string Visible() => string.Join(",", new[] { "bgpanel.close", "cancelBtn", "confirmBtn", "centerYes" }.Where(p => Button(p).Visible));

    [Fact]
    public void Nothing_is_built_before_first_use_then_the_window_sits_on_the_root_at_order_20()
    {
        Assert.Null(popup.Window);
        Assert.Null(UiPackage.GetByName("Common"));
        popup.ShowTip("q", null, null);
        var window = popup.Window!;
        Assert.Same(UiRoot.Instance, window.Parent);
        Assert.Equal((20, "ConfirmWindow"), (window.SortingOrder, window.Name));
        Assert.Equal((1280, 720), (UiRoot.DesignWidth, UiRoot.DesignHeight));
        Assert.Equal(UiRoot.Instance.Width, window.Width);
    }

    [Fact]
    public void A_question_without_a_no_answer_shows_only_the_centre_button_which_hides_the_window_and_says_yes()
    {
        popup.ShowTip("Restart?", () => answers.Add("yes"), null);
        Assert.True(popup.Window!.Visible);
        Assert.Equal("centerYes", Visible());
        Assert.Equal("Restart?", ((UiText)popup.Window.GetChild("tipLabel")!).Text);
        Assert.Equal("Sure", Button("centerYes").Title);
        Button("centerYes").Click();
        Assert.False(popup.Window.Visible);
        Assert.Equal(["yes"], answers);
    }

    [Theory]
    [InlineData("confirmBtn", "yes")]
    [InlineData("cancelBtn", "no")]
    [InlineData("bgpanel.close", "no")]
    public void With_a_no_answer_each_button_hides_the_window_then_calls_its_answer(string button, string answer)
    {
        // Each answer notes whether the window was already hidden when it ran.
        popup.ShowTip("Update?", () => answers.Add("yes " + popup.Window!.Visible), () => answers.Add("no " + popup.Window!.Visible));
        Assert.Equal("bgpanel.close,cancelBtn,confirmBtn", Visible());
        Button(button).Click();
        // For confirmBtn the list must be exactly "yes False": one call, made after hiding, and no
        // call of the other answer.
        Assert.Equal([answer + " False"], answers);
    }

    [Fact]
    public void Custom_captions_hold_only_when_set_after_the_question()
    {
        // Set before the question, these captions are lost: ShowTip puts Notice, OK and Cancel in
        // place.
        popup.SetButtonStr("Custom", "Go", "Stay");
        popup.ShowTip("q", () => { }, () => { });
        var title = (UiText)popup.Window!.GetChildByPath("bgpanel.title")!;
        Assert.Equal(("Notice", "OK", "Cancel"), (title.Text, Button("confirmBtn").Title, Button("cancelBtn").Title));

        popup.SetButtonStr("Custom", "Go", "Stay");
        Assert.Equal(("Custom", "Go", "Go", "Stay"), (title.Text, Button("confirmBtn").Title, Button("centerYes").Title, Button("cancelBtn").Title));
    }

    [Fact]
    public void Dispose_gives_back_every_picture_removes_the_package_and_the_next_question_builds_again()
    {
        popup.ShowTip("q", null, null);
        // A copy, so the names are still at hand after Dispose.
        var pictures = popup.Resources.ToArray();
        // Assert.All passes on an empty array, so this line also proves there is something to
        // count.
        Assert.Contains("common_frame", pictures);
        Assert.All(pictures, p => Assert.Equal(1, world.Refs(p)));
        var window = popup.Window!;

        popup.Dispose();
        Assert.True(window.IsDisposed);
        Assert.Null(UiPackage.GetByName("Common"));
        Assert.All(pictures, p => Assert.Equal(0, world.Refs(p)));

        popup.ShowTip("again", null, null);
        Assert.NotSame(window, popup.Window);
        Assert.True(popup.Window!.Visible);
        // The count is back at 1, not 2, so the rebuilt window took one new reference for each
        // picture returned before.
        Assert.All(pictures, p => Assert.Equal(1, world.Refs(p)));
    }
}
