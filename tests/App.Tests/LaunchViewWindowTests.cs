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
}
