/*
 * Checks the loading view's layout, its rotating background, its progress bar and the bundle
 * references it holds. The constructor replaces two static hooks: the number of backgrounds, and
 * the picker, which takes its numbers from the picks queue. Tests queue numbers, create the panel,
 * and advance game time in frames of 0.1 s; the picture's name and the reference counts then tell
 * what was loaded and released. Numbers must be queued before the frame that draws them, and
 * Dispose puts the static hooks back.
 */
using Platform;

namespace Shell.Tests.startup;

public sealed class LoadingPannelTests : IDisposable
{
    private readonly LaunchViewWorld world = new();
    private readonly Queue<int> picks = new();
    /// <summary>
    /// Stays null in the scale theory, which creates no panel; hence the null check in Dispose.
    /// </summary>
    private LoadingPannel? panel;

    public LoadingPannelTests()
    {
        LoadingPannel.BackgroundCount = () => 5;
        // Scripted picks; 1 once they run out.
        LoadingPannel.PickBackground = n => picks.Count > 0 ? picks.Dequeue() : 1;
    }

    public void Dispose()
    {
        panel?.Dispose();
        LoadingPannel.BackgroundCount = LoadingPannel.ConfiguredBackgroundCount;
        LoadingPannel.PickBackground = n => Random.Shared.Next(1, n + 1);
        world.Dispose();
    }

    private LoadingPannel Create() => panel = LoadingPannel.CreateInstance();

    /// <summary>
    /// Null until the first picture has been loaded, which takes a frame after creation.
    /// </summary>
    private string? Picture => panel!.Background?.Texture?.Name;

    [Fact]
    public void The_window_covers_the_root_with_a_white_fill_under_the_picture_and_shows_its_tip_and_picture_after_a_frame()
    {
        picks.Enqueue(3);
        Create();
        var window = panel!.Window!;
        Assert.Same(UiRoot.Instance, window.Parent);
        Assert.Equal((10, 1550, 720), (window.SortingOrder, UiRoot.DesignWidth, UiRoot.DesignHeight));
        // Children are drawn in order, so the fill must come first to lie under the picture.
        Assert.Equal(["bgFill", "bgImg"], window.Children.Take(2).Select(c => c.Name));
        Assert.Equal((Color.White, 0f), (((UiGraph)window.Children[0]).Fill, ((UiGraph)window.Children[0]).LineSize));
        Assert.False(window.GetChild("loadingProgress")!.Visible);
        Assert.False(panel.Bar!.Visible);
        Assert.Equal(LoadingPannel.TipFont, panel.TipField!.FontFamily);
        Assert.Equal(0f, panel.TipField.Alpha);
        Assert.Null(Picture);

        world.Host.Step(0.1f);
        Assert.Equal(1f, panel.TipField.Alpha);
        Assert.Equal("ui_loadingbg_03", Picture);
        var img = panel.Background!;
        // 1550 x 720 root over a 1024 x 576 picture: it covers, centred on its middle.
        Assert.Equal((1550 / 1024f, 775f, 360f, 0.5f, true), (img.ScaleX, img.X, img.Y, img.PivotX, img.PivotAsAnchor));
        // The image keeps the picture's own size and only the scale enlarges it: 576 x 1.5137 is
        // about 872, more than the 720 needed.
        Assert.Equal((1024f, 576f), (img.Width, img.Height));
        panel.Tip("正在检查更新");
        Assert.Equal("正在检查更新", panel.TipField.Text);
    }

    /// <summary>
    /// The rows compare W / 1024 with H / h. Row one has 2 and 1.25 and takes the larger; row three
    /// has 0.9375 and 1.25 and takes the smaller. The last has 1 and 1.333 and gives 1, where
    /// dividing by its real width of 2048 would give 0.5.
    /// </summary>
    [Theory]
    [InlineData(2048, 720, 1024, 576, 2f)]        // wide: the larger ratio, so the picture covers the screen
    [InlineData(1280, 720, 1024, 576, 1.25f)]     // 16:9 covers as well
    [InlineData(960, 720, 1024, 576, 0.9375f)]    // 4:3: the smaller of W / 1024 and H / h
    [InlineData(1024, 768, 2048, 576, 1f)]        // 4:3 with a wide picture: still fitted to 1024 units
    public void The_picture_scale_covers_wide_screens_and_fits_narrow_ones(float W, float H, float w, float h, float scale) =>
        Assert.Equal(scale, LoadingPannel.CoverScale(W, H, w, h), 4);

    [Fact]
    public void Hidden_progress_at_creation_starts_no_rotation_and_the_first_visible_progress_changes_the_picture_every_5_s()
    {
        picks.Enqueue(2);
        Create();
        // Long enough for two changes, had creation alone started the rotation.
        world.RunUntil(12);
        Assert.Equal("ui_loadingbg_02", Picture);
        // Zero means that no rotation timer is running.
        Assert.Equal(0, panel!.BackgroundTimer);

        foreach (var n in new[] { 4, 5, 3 }) picks.Enqueue(n);
        panel.SetProgress(0);
        Assert.True(panel.BackgroundTimer > 0);
        // Changes are due 5, 10 and 15 s after the progress became visible at 12 s, not at
        // multiples of 5 s since creation. The checks lie just before and just after the first
        // one.
        world.RunUntil(12 + 4.9);
        Assert.Equal("ui_loadingbg_02", Picture);
        world.RunUntil(12 + 5.05);
        Assert.Equal("ui_loadingbg_04", Picture);
        world.RunUntil(12 + 10.05);
        Assert.Equal("ui_loadingbg_05", Picture);
        panel.SetProgress(0.5f); // a running rotation is not started twice
        world.RunUntil(12 + 15.05);
        Assert.Equal("ui_loadingbg_03", Picture);
        // Each change drew exactly one number; a second timer would have used them up sooner.
        Assert.Empty(picks);
    }

    [Fact]
    public void With_one_background_the_picture_is_always_the_first()
    {
        LoadingPannel.BackgroundCount = () => 1;
        // The real random picker: with a count of 1, Next(1, 2) can only return 1.
        LoadingPannel.PickBackground = n => Random.Shared.Next(1, n + 1);
        Create();
        panel!.SetProgress(0.1f);
        for (int t = 1; t <= 6; t++)
        {
            // Just after each of six due changes, from 5.1 s to 30.1 s.
            world.RunUntil(t * 5 + 0.1);
            Assert.Equal("ui_loadingbg_01", Picture);
        }
    }

    [Fact]
    public void A_missing_background_falls_back_to_the_first()
    {
        world.Missing.Add("ui_loadingbg_04");
        picks.Enqueue(2);
        picks.Enqueue(4);
        Create();
        panel!.SetProgress(0);
        world.RunUntil(0.1);
        Assert.Equal("ui_loadingbg_02", Picture);
        world.RunUntil(5.1);
        Assert.Equal("ui_loadingbg_01", Picture);
        // The panel holds on to the empty record of 04 as well as to the fallback it shows, while
        // 02 was released when it was replaced.
        Assert.Equal((1, 1, 0), (world.Refs("ui_loadingbg_04"), world.Refs("ui_loadingbg_01"), world.Refs("ui_loadingbg_02")));
    }

    [Fact]
    public void Without_the_picture_and_its_fallback_the_old_picture_stays_with_its_reference()
    {
        // With the first background missing too, the fallback for 03 also fails.
        world.Missing.UnionWith(["ui_loadingbg_03", "ui_loadingbg_01"]);
        picks.Enqueue(2);
        picks.Enqueue(3);
        Create();
        panel!.SetProgress(0);
        world.RunUntil(5.1);
        Assert.Equal("ui_loadingbg_02", Picture);
        // Both failed loads give their references back, and 02 keeps the one that belongs to the
        // picture still on screen.
        Assert.Equal((1, 0, 0), (world.Refs("ui_loadingbg_02"), world.Refs("ui_loadingbg_03"), world.Refs("ui_loadingbg_01")));
        Assert.True(panel.BackgroundTimer > 0); // the rotation goes on
    }

    [Fact]
    public void Progress_eases_up_over_0_2_s_and_jumps_when_falling_or_above_99()
    {
        Create();
        var bar = panel!.Bar!;
        panel.SetProgress(0.3f);
        Assert.True(bar.Visible);
        world.Host.Step(0.1f);
        // The bar counts in percent, so 0.3 becomes 30. The wide range asks only that the value is
        // on its way after half the 0.2 s, whatever the curve.
        Assert.InRange(bar.Value, 0.1f, 29.9f);
        world.Host.Step(0.1f);
        Assert.Equal(30f, bar.Value, 3);

        panel.SetProgress(0.5f);
        world.Host.Step(0.1f);
        Assert.InRange(bar.Value, 30.1f, 49.9f);
        world.Host.Step(0.1f);
        Assert.Equal(50f, bar.Value, 3);

        panel.SetProgress(0.3f);
        // No frame is stepped here: a falling value must be in place as soon as SetProgress
        // returns.
        Assert.Equal(30f, bar.Value, 3);
        panel.SetProgress(0.995f);
        Assert.Equal(99.5f, bar.Value, 3);
        panel.SetProgress(-1);
        Assert.False(bar.Visible);
        panel.SetProgress(0.4f); // after hiding, the bar eases up from empty
        world.Host.Step(0.1f);
        // Halfway from 0 to 40 is about 20. Easing from the earlier 99.5 would give a value near
        // 70.
        Assert.InRange(bar.Value, 15f, 25f);
    }

    [Fact]
    public void Dispose_gives_every_reference_back_stops_the_rotation_and_removes_the_package()
    {
        // The first number is for the opening picture, the others for the changes at 5, 10 and 15
        // s. Picking 2 twice in a row loads the same bundle again, which would leave a reference
        // behind if the old one were not released.
        foreach (var n in new[] { 2, 2, 3, 1 }) picks.Enqueue(n);
        Create();
        panel!.SetProgress(0.2f);
        world.RunUntil(15.1); // three changes after the first picture, one of them to the same picture
        Assert.Equal("ui_loadingbg_01", Picture);
        Assert.Equal(1, world.Refs("ui_loadingbg_01"));
        Assert.Equal(0, world.Refs("ui_loadingbg_02"));
        var window = panel.Window!;

        panel.Dispose();
        Assert.True(window.IsDisposed);
        Assert.Null(UiPackage.GetByName("Loading"));
        foreach (var n in new[] { "ui_loadingbg_01", "ui_loadingbg_02", "ui_loadingbg_03" }) Assert.Equal(0, world.Refs(n));
        // A timer still running would draw this number at 20 s and create a record for 05, so the
        // absent record below shows that it stopped.
        picks.Enqueue(5);
        world.RunUntil(25);
        Assert.Null(world.Res.Record("ui_loadingbg_05"));
        // Nothing is asserted afterwards; these calls pass by not throwing.
        panel.SetProgress(0.5f); // after Dispose nothing happens
        panel.Tip("late");
    }
}
