/*
 * Covers the retained UI toolkit: scaling, stacking order, clicks, tweens, coloured text, line
 * breaking, text fitting and font lookup. Tests of live objects build them under or beside
 * UiRoot.Instance, step a headless host and read either the objects or the renderer's last frame.
 * Tests of text call the parser and layout directly with a simple measuring function, so the
 * expected breaks and sizes can be worked out by hand. Font registration is static and is reset
 * around the test that uses it.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class UiToolkitTests
{
    private static Color Red => new(1, 0, 0);
    private static Color Blue => new(0, 0, 1);

    [Fact]
    public void Content_scale_fits_the_design_size_and_scales_drawing()
    {
        using var host = new HeadlessHost();
        Screen.Width = 3100;
        Screen.Height = 1600;
        // The screen is 3100 / 1550 = 2 times the design width and 1600 / 720 = 2.22 times its
        // height. The smaller factor is used so that the whole design fits, and the root then
        // spans 1550 x 800 design units, taller than the 720 asked for.
        UiRoot.SetContentScale(1550, 720);
        var root = UiRoot.Instance;
        Assert.Equal(2f, root.ContentScale);
        var box = new UiGraph();
        box.DrawRect(10, 20, 0, Color.Black, Red);
        box.SetPosition(5, 6);
        root.AddChild(box);
        host.Step();
        Assert.Equal(1550f, root.Width);
        Assert.Equal(800f, root.Height);
        var drawn = Assert.Single(host.Renderer.LastFrame, c => c.Color == Red);
        // Position and size are both doubled: (5, 6) becomes (10, 12) and 10 x 20 becomes 20 x 40.
        Assert.Equal((10f, 12f, 20f, 40f), (drawn.X, drawn.Y, drawn.Width, drawn.Height));
    }

    [Fact]
    public void Sorting_order_puts_higher_views_on_top_and_ties_keep_insertion_order()
    {
        using var host = new HeadlessHost();
        var root = UiRoot.Instance;
        // Each view is as large as the root, so they overlap completely and only the drawing order
        // decides which is seen.
        UiComponent View(Color c, int order)
        {
            var v = new UiComponent { SortingOrder = order, Background = c };
            v.TieSizeTo(root);
            return root.AddChild(v);
        }
        View(Red, 20);
        View(Blue, 10);
        var green = View(Color.Green, 10);
        host.Step();
        var colours = host.Renderer.LastFrame.Select(c => c.Color).ToList();
        // Later entries are drawn on top. Red was added first but has the highest order, so it
        // comes last; Blue and Green share order 10 and stay as added.
        Assert.Equal(new[] { Blue, Color.Green, Red }, colours);
        Assert.Equal(root.Width, green.Width);
    }

    [Fact]
    public void A_press_and_release_over_the_same_button_clicks_the_top_most_one_once()
    {
        using var host = new HeadlessHost();
        var root = UiRoot.Instance;
        int under = 0, over = 0;
        var a = root.AddChild(new UiButton { Width = 100, Height = 50 });
        a.AddClickHandler(() => under++);
        // The buttons overlap from x = 50 to 100, and this one is on top because it was added
        // later.
        var b = root.AddChild(new UiButton { Width = 100, Height = 50, X = 50 });
        b.AddClickHandler(() => over++);

        // The host is stepped after each change, so press, move and release are seen as separate
        // events.
        void Stroke(Vector2 down, Vector2 up)
        {
            Input.SetMousePosition(down);
            Input.SetMouseButton(0, true);
            host.Step();
            Input.SetMousePosition(up);
            host.Step();
            Input.SetMouseButton(0, false);
            host.Step();
        }

        // Both points lie in the overlap. Moving within the button keeps the click, and the one
        // below gets nothing.
        Stroke(new(60, 10), new(70, 20));
        Assert.Equal((0, 1), (under, over));
        Stroke(new(10, 10), new(300, 300)); // released elsewhere: no click
        Assert.Equal((0, 1), (under, over));
        // A hidden button must not catch the pointer, so the same point now reaches the one
        // beneath it.
        b.Visible = false;
        Stroke(new(60, 10), new(60, 10));
        Assert.Equal((1, 1), (under, over));
    }

    [Fact]
    public void Fade_reaches_its_end_on_the_frame_its_time_is_up_and_completes_once()
    {
        using var host = new HeadlessHost();
        var img = new UiImage();
        int done = 0;
        img.Alpha = 0;
        img.TweenFade(1, 0.5f).OnComplete(() => done++);
        // Four steps of 0.1 s out of 0.5 s bring the fade to about 0.8, not yet complete.
        host.Run(4, 0.1f);
        Assert.InRange(img.Alpha, 0.79f, 0.81f);
        Assert.Equal(0, done);
        host.Step(0.1f);
        // Compared exactly, as the fade must land on its target and not on a rounded sum of steps.
        Assert.Equal(1f, img.Alpha);
        // Steps past the end would show a completion callback that fires again.
        host.Run(3, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Progress_bar_moves_over_time_and_a_direct_value_stops_the_move()
    {
        using var host = new HeadlessHost();
        var bar = new UiProgressBar();
        bar.TweenValue(50, 0.2f);
        host.Step(0.1f);
        // Half of the 0.2 s has passed, so the bar is halfway from 0 to 50.
        Assert.Equal(25f, bar.Value, 3);
        bar.Value = 30;
        // Long enough for the tween to have finished at 50 had setting the value not stopped it.
        host.Run(3, 0.1f);
        Assert.Equal(30f, bar.Value);
        Assert.Equal(0.3f, bar.Fraction, 3);
    }

    /// <summary>
    /// The bar character separates the expected runs and their colours. The cases show that a
    /// closing tag returns to the enclosing colour, #f00 means ff0000, a tag with an invalid colour
    /// stays as text, an unclosed tag lasts to the end, and stray brackets are kept.
    /// </summary>
    [Theory]
    [InlineData("[color=#d7d2c5]1.00[/color]/2M", "1.00|/2M", "d7d2c5|base")]
    [InlineData("a[color=#f00]b[color=#00ff00]c[/color]d[/color]e", "a|b|c|d|e", "base|ff0000|00ff00|ff0000|base")]
    [InlineData("[color=#zz]x[/color]", "[color=#zz]x[/color]", "base")]
    [InlineData("[color=#ffffff]open", "open", "ffffff")]
    [InlineData("stray { and [ bracket", "stray { and [ bracket", "base")]
    public void Colour_tags_split_text_into_runs(string text, string pieces, string colours)
    {
        // A grey that no test case names, so a run in the base colour can be told from a tagged
        // one.
        var baseColour = new Color(0.5f, 0.5f, 0.5f);
        var runs = RichText.Parse(text, baseColour);
        Assert.Equal(pieces.Split('|'), runs.Select(r => r.Text));
        Assert.Equal(colours.Split('|'), runs.Select(r => r.Color == baseColour ? "base" : Hex(r.Color)));
    }

    private static string Hex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"{r:x2}{g:x2}{b:x2}";
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_between_unspaced_characters()
    {
        // The headless measure gives every character half the size: 10 units at size 20.
        Vector2 Measure(string t, float s, string? f) => new(t.Length * s * 0.5f, s);
        // 60 units hold six characters. "aa bb " is exactly six, as the space at the break stays
        // on the line it ends.
        var words = TextLayout.Break(RichText.Parse("aa bb cc", Color.White), 20, null, 60, Measure);
        Assert.Equal(new[] { "aa bb ", "cc" }, words.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        // Four characters fit in 40 units, and with no spaces the break may fall between any two
        // of these.
        var cjk = TextLayout.Break(RichText.Parse("日志已保存到", Color.White), 20, null, 40, Measure);
        Assert.Equal(new[] { "日志已保", "存到" }, cjk.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        // Eight characters fit in 80 units. "/data/us" would fit too, but the break goes after the
        // slash so that "users" stays whole.
        var path = TextLayout.Break(RichText.Parse("/data/users/x is bad", Color.White), 20, null, 80, Measure);
        Assert.Equal(new[] { "/data/", "users/x ", "is bad" }, path.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    /// <summary>
    /// A carriage return followed by a line feed counts as one break, two breaks in a row leave an
    /// empty line, and a break at the very end adds an empty last line.
    /// </summary>
    [Theory]
    [InlineData("one\r\ntwo\rthree\nfour", "one|two|three|four")]
    [InlineData("a\r\n\r\nb", "a||b")]
    [InlineData("end\r", "end|")]
    public void Every_kind_of_line_end_breaks_the_line_and_none_is_drawn(string text, string lines)
    {
        Vector2 Measure(string t, float s, string? f) => new(t.Length * s * 0.5f, s);
        // A width of 0 turns wrapping off, so only the line ends in the text break it.
        var broken = TextLayout.Break(RichText.Parse(text, Color.White), 20, null, 0, Measure);
        Assert.Equal(lines.Split('|'), broken.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    [Theory]
    // 10 characters at size 20 are 100 units wide; the box is 100 wide and 50 high, line spacing 1.2.
    [InlineData("0123456789", 20, 20)]
    // Two lines at 20 need 44 units: still fits.
    [InlineData("0123456789 0123456789", 20, 20)]
    // Three lines at 20 need 68: shrunk until three lines fit (3.4 x size = 50).
    [InlineData("0123456789 0123456789 0123456789", 20, 14.7f)]
    // Far too long: the smallest size, the rest is clipped.
    [InlineData("0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789", 20, 12)]
    public void A_text_shrinks_to_its_box_down_to_the_smallest_size(string text, float size, float fitted)
    {
        // Trailing spaces are left out of the width; otherwise "0123456789 " would measure 110 and
        // not fit the box of 100.
        Vector2 Measure(string t, float s, string? f) => new(t.TrimEnd().Length * s * 0.5f, s);
        // n lines need size x (1 + 1.2 x (n - 1)) units of height. For three lines that is 3.4 x
        // size, and 50 / 3.4 gives 14.7.
        float got = TextLayout.FitSize(RichText.Parse(text, Color.White), size, 12, null, 100, 50, 1.2f, true, Measure);
        // The result may be a little under the ideal size but hardly over it, since a larger text
        // would overflow the box.
        Assert.InRange(got, fitted - 0.3f, fitted + 0.01f);
    }

    [Fact]
    public void Fonts_resolve_by_family_with_the_first_registered_as_default()
    {
        UiFonts.Reset();
        try
        {
            byte[] ttf = [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
            byte[] ttc = [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1];
            // The data begins with the tag of a font collection, which is refused with null and
            // not an exception.
            Assert.Null(UiFont.FromBytes(ttc));
            Assert.Null(UiFonts.Resolve("any"));
            var a = UiFont.FromBytes(ttf, "a")!;
            var b = UiFont.FromBytes(ttf, "b")!;
            UiFonts.Register("Source Han Sans TC", a);
            UiFonts.Register("FZYaSong-DB-GBK", b);
            Assert.Same(b, UiFonts.Resolve("FZYaSong-DB-GBK"));
            // This family was never registered, so the lookup falls back to the first font
            // registered, as it does for null.
            Assert.Same(a, UiFonts.Resolve("FZZhengHeiS-M-GB"));
            Assert.Same(a, UiFonts.Resolve(null));
        }
        finally { UiFonts.Reset(); }
    }
}
