using Framework;
using Platform;
using Raylib_cs;
using Shell;

namespace App.Tests;

/// <summary>The loading window and a pop-up over it, drawn in a real window and probed pixel by pixel.</summary>
[Collection("Window")]
public sealed class LaunchViewWindowTests : IDisposable
{
    private const string ChineseTip = "正在加载资源，请稍候";

    // Top and horizon colours of the shipped backgrounds' skies (tools/make-ui.py).
    private static readonly (int R, int G, int B)[][] Skies =
    [
        [(38, 64, 120), (214, 150, 96)], [(20, 92, 110), (150, 200, 170)], [(70, 40, 100), (220, 120, 140)],
        [(30, 30, 60), (90, 110, 170)], [(90, 120, 60), (230, 210, 140)],
    ];

    private readonly ShellFolders folders = new("app-launch-views-");
    private string dataDir => folders.Temp;

    public void Dispose()
    {
        StartupTip.SetView(null, null, null);
        folders.Dispose();
    }

    /// <summary>Screen pixels of a point of the 1550 x 720 loading design that keeps to the middle of the root.</summary>
    private sealed class Geometry(int width, int height, int designWidth, int designHeight)
    {
        public float Scale { get; } = Math.Min((float)width / designWidth, (float)height / designHeight);
        public float RootWidth => width / Scale;
        public float RootHeight => height / Scale;

        public (int X, int Y) Centred(float x, float y) =>
            ((int)((x + (RootWidth - designWidth) / 2) * Scale), (int)((y + (RootHeight - designHeight) / 2) * Scale));

        /// <summary>The sky colours a background can show at this screen row, one per picture.</summary>
        public IEnumerable<(int R, int G, int B)> SkyAt(int screenY)
        {
            float s = LoadingCover(RootWidth, RootHeight);
            float top = RootHeight / 2 - 288 * s;
            float t = Math.Min(1f, (screenY / Scale - top) / s / (576 * 0.6f));
            return Skies.Select(k => ((int)(k[0].R + (k[1].R - k[0].R) * t), (int)(k[0].G + (k[1].G - k[0].G) * t), (int)(k[0].B + (k[1].B - k[0].B) * t)));
        }

        private static float LoadingCover(float W, float H) => W / H < 1.7f ? Math.Min(W / 1024, H / 576) : Math.Max(W / 1024, H / 576);
    }

    private static bool Near(Raylib_cs.Color c, (int R, int G, int B) want, int tolerance = 12) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    private static string Text(Raylib_cs.Color c) => $"({c.R}, {c.G}, {c.B})";

    private string Shoot(string name, Action views)
    {
        var shot = Path.Combine(dataDir, name);
        int exit = WindowHost.Run(new WindowOptions(Frames: 45, ScreenshotPath: shot, Hidden: true), () =>
        {
            new SceneObject("launcher").AddComponent<CoroutineManager>();
            UiFonts.Register(LoadingPannel.TipFont, UiFont.LoadBuiltIn("Fonts/FZZhengHeiS-M-GB"));
            views();
        });
        Assert.Equal(0, exit);
        return shot;
    }

    [WindowFact]
    public void The_loading_window_shows_a_background_its_chinese_tip_and_a_half_full_bar()
    {
        var shot = Shoot("loading.png", () =>
        {
            var loading = LoadingPannel.CreateInstance();
            loading.Tip(ChineseTip);
            loading.SetProgress(0.5f);
        });
        Screenshot.Probe(shot, image =>
        {
            var g = new Geometry(image.Width, image.Height, 1550, 720);
            var sky = Raylib.GetImageColor(image, 5, 5);
            Assert.True(g.SkyAt(5).Any(c => Near(sky, c)), "no background sky at the top: " + Text(sky));

            // The bar runs from x 275 to 1275 at y 660-676: gold to its middle, its dark track after.
            var (fx, fy) = g.Centred(525, 668);
            var filled = Raylib.GetImageColor(image, fx, fy);
            Assert.True(Near(filled, (215, 165, 74)), "bar fill " + Text(filled));
            var (ex, ey) = g.Centred(1025, 668);
            var empty = Raylib.GetImageColor(image, ex, ey);
            Assert.True(empty.R < 120 && !Near(empty, (215, 165, 74), 40), "bar track " + Text(empty));

            // The tip: white glyphs over the dark foot of the picture, in the middle of its line only.
            int Lit(float fromX, float toX)
            {
                int n = 0;
                var (x0, y0) = g.Centred(fromX, 612);
                var (x1, y1) = g.Centred(toX, 644);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R + c.G + c.B > 3 * 200) n++;
                    }
                return n;
            }
            Assert.True(Lit(650, 900) > 150, "the tip's glyphs are missing: " + Lit(650, 900));
            Assert.Equal(0, Lit(300, 500));
        });
    }

    [WindowFact]
    public void A_one_button_pop_up_shows_over_the_loading_window_in_its_frame()
    {
        var shot = Shoot("popup.png", () =>
        {
            var loading = LoadingPannel.CreateInstance();
            var popup = PopupPanel.CreateInstance();
            StartupTip.SetView(popup, loading, null);
            StartupTip.Singleton.TipForRestartGame("网络错误，请重试", () => { });
            popup.SetButtonStr("提示", "确定", "取消");
        });
        Screenshot.Probe(shot, image =>
        {
            // The pop-up's 1280 x 720 design now sets the scale for every view.
            var g = new Geometry(image.Width, image.Height, 1280, 720);
            var (bx, by) = g.Centred(342, 360);
            var border = Raylib.GetImageColor(image, bx, by);
            Assert.True(Near(border, (215, 190, 120)), "frame border " + Text(border));
            var (cx, cy) = g.Centred(555, 472);
            var centre = Raylib.GetImageColor(image, cx, cy);
            Assert.True(Near(centre, (181, 118, 45)), "centre button " + Text(centre));
            // The cancel button is hidden: the panel's own fill shows where it would be.
            var (nx, ny) = g.Centred(415, 472);
            var cancel = Raylib.GetImageColor(image, nx, ny);
            Assert.True(Near(cancel, (43, 45, 53)), "where the hidden cancel button sits " + Text(cancel));
            // Outside the panel the shade darkens the background to 40 %.
            var shade = Raylib.GetImageColor(image, 5, 5);
            var loading = new Geometry(image.Width, image.Height, 1280, 720);
            Assert.True(loading.SkyAt(5).Any(c => Near(shade, ((int)(c.R * 0.4), (int)(c.G * 0.4), (int)(c.B * 0.4)), 10)), "shade " + Text(shade));
        });
    }
    // A server text as a web form sends it: long, its lines ended with "\r\n".
    private static readonly string LongCrlfQuestion = string.Concat(Enumerable.Repeat("服务器正在维护，请稍后再试。维护期间无法登录游戏，给您带来不便敬请谅解。\r\n", 10));

    /// <summary>Glyph pixels (near white) in a rectangle of design units.</summary>
    private static int Lit(Image image, Geometry g, float fromX, float fromY, float toX, float toY)
    {
        var (x0, y0) = g.Centred(fromX, fromY);
        var (x1, y1) = g.Centred(toX, toY);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                if (Raylib.GetImageColor(image, x, y) is { R: > 225, G: > 225, B: > 225 }) n++;
        return n;
    }

    [WindowFact]
    public void A_long_question_with_crlf_line_ends_stays_in_its_box_clear_of_the_title_the_frame_and_the_buttons()
    {
        var shot = Shoot("long-question.png", () =>
        {
            var popup = PopupPanel.CreateInstance();
            StartupTip.SetView(popup, null, null);
            StartupTip.Singleton.TipForRestartGame(LongCrlfQuestion, () => { });
            // No title and no captions: every white pixel in the panel is the question's.
            popup.SetButtonStr("", "", "");
        });
        Screenshot.Probe(shot, image =>
        {
            var g = new Geometry(image.Width, image.Height, 1280, 720);
            // The panel spans 340-940 x 180-540; the question's box 380-900 x 260-410, the buttons from 440.
            Assert.Equal(0, Lit(image, g, 340, 180, 940, 258));
            Assert.Equal(0, Lit(image, g, 340, 412, 940, 540));
            Assert.Equal(0, Lit(image, g, 340, 258, 378, 412));
            Assert.Equal(0, Lit(image, g, 902, 258, 940, 412));
            // The text fills its box from its top to its bottom.
            Assert.True(Lit(image, g, 380, 260, 900, 300) > 200, "no text at the top of the box");
            Assert.True(Lit(image, g, 380, 370, 900, 410) > 200, "no text at the foot of the box");
        });
    }

    [WindowFact]
    public void A_long_loading_tip_stays_within_its_line()
    {
        var shot = Shoot("long-tip.png", () =>
            LoadingPannel.CreateInstance().Tip(string.Concat(Enumerable.Repeat("正在更新资源，请保持网络畅通，", 5)) + "[color=#d7d2c5]1.92[/color]/3.02M"));
        Screenshot.Probe(shot, image =>
        {
            var g = new Geometry(image.Width, image.Height, 1550, 720);
            // The tip's line spans 275-1275 x 610-646 of the design.
            Assert.Equal(0, Lit(image, g, 0, 590, 273, 660));
            Assert.Equal(0, Lit(image, g, 1277, 590, 1550, 660));
            Assert.Equal(0, Lit(image, g, 275, 590, 1275, 608));
            Assert.True(Lit(image, g, 275, 610, 500, 646) > 100, "no tip at the start of its line");
            Assert.True(Lit(image, g, 1050, 610, 1275, 646) > 100, "no tip at the end of its line");
        });
    }
}
