using Framework;
using Platform;
using Raylib_cs;

namespace App.Tests;

[Collection("Window")]
public sealed class SplashAndLogWindowTests : IDisposable
{
    private readonly ShellFolders folders = new("app-splash-");
    private string dataDir => folders.Temp;

    public void Dispose()
    {
        Debuger.ResetForTests();
        folders.Dispose();
    }

    /// <summary>Keeps exactly two Chinese lines in the open log window, frame after frame.</summary>
    private sealed class TwoChineseLines : Behaviour
    {
        public const string First = "中文日志";
        public const string Second = "测试窗口";

        protected override void Update()
        {
            Debuger.SetWorking();
            Debuger.moveQueueToList();
            Debuger.clearShown(exceptionMode: false);
            Debuger.Log(First);
            Debuger.Log(Second);
            Debuger.logToGUI = true;
            if (Debuger.Instance is { } log) log.IsWindowOpen = true;
        }
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 10 && Math.Abs(c.G - g) <= 10 && Math.Abs(c.B - b) <= 10;

    [WindowFact]
    public void The_splash_picture_shows_centred_on_white()
    {
        var shot = Path.Combine(dataDir, "splash.png");
        Assert.Equal(0, global::App.Program.Run(new WindowOptions(Frames: 60, ScreenshotPath: shot, Hidden: true)));
        Screenshot.Read(shot, image =>
        {
            int cx = image.Width / 2, cy = image.Height / 2;
            // The picture (640 x 320 at scale 1): gold emblem in the middle, red panel around it, white screen outside.
            var emblem = Raylib.GetImageColor(image, cx, cy);
            Assert.True(Near(emblem, 242, 193, 78), $"emblem ({emblem.R}, {emblem.G}, {emblem.B})");
            var panel = Raylib.GetImageColor(image, cx - 270, cy);
            Assert.True(Near(panel, 200, 16, 46), $"panel ({panel.R}, {panel.G}, {panel.B})");
            var screen = Raylib.GetImageColor(image, 20, 20);
            Assert.True(Near(screen, 255, 255, 255), $"screen ({screen.R}, {screen.G}, {screen.B})");
            return 0;
        });
    }

    /// <summary>Keeps one line per character in the open log window. The last character is one the shipped
    /// font lacks, so its line shows what a missing glyph looks like.</summary>
    private sealed class OneCharacterLines : Behaviour
    {
        public static readonly string[] Chinese = ["中", "文", "日", "志", "测", "试", "窗", "口"];
        public const string Missing = "\U00020000";

        protected override void Update()
        {
            Debuger.SetWorking();
            Debuger.moveQueueToList();
            Debuger.clearShown(exceptionMode: false);
            foreach (var line in Chinese) Debuger.Log(line);
            Debuger.Log(Missing);
            Debuger.logToGUI = true;
            if (Debuger.Instance is { } log) log.IsWindowOpen = true;
        }
    }

    [WindowFact]
    public void Every_chinese_character_in_the_log_window_has_its_own_glyph()
    {
        // Without the shipped font every character would draw as the same missing glyph.
        foreach (var font in ShippedFont.Paths) ShippedFont.Bytes(font);
        var shot = Path.Combine(dataDir, "glyphs.png");
        int exit = WindowHost.Run(new WindowOptions(Frames: 40, ScreenshotPath: shot, Hidden: true), () =>
        {
            global::App.Program.CreateFirstScene();
            new SceneObject("probe").AddComponent<OneCharacterLines>();
        });
        Assert.Equal(0, exit);
        Screenshot.Read(shot, image =>
        {
            // One character cell per line, at the list's first line and 21.6 apart (see the test below).
            bool[] Cell(int line)
            {
                int top = (int)Math.Round(117 + 21.6 * line);
                var mask = new bool[30 * 20];
                for (int y = 0; y < 20; y++)
                    for (int x = 0; x < 30; x++)
                    {
                        var c = Raylib.GetImageColor(image, 20 + x, top + y);
                        mask[y * 30 + x] = c.R + c.G + c.B > 3 * 150;
                    }
                return mask;
            }
            static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

            var cells = Enumerable.Range(0, OneCharacterLines.Chinese.Length).Select(Cell).ToArray();
            var missing = Cell(OneCharacterLines.Chinese.Length);
            // A character without its glyph draws like the missing one (blank, a box or a mark), and two
            // such characters draw alike; each real glyph differs from both.
            for (int i = 0; i < cells.Length; i++)
            {
                var ch = OneCharacterLines.Chinese[i];
                Assert.True(Differ(cells[i], missing) > 20, $"{ch} draws like a missing glyph");
                for (int j = i + 1; j < cells.Length; j++)
                    Assert.True(Differ(cells[i], cells[j]) > 20, $"{ch} and {OneCharacterLines.Chinese[j]} draw alike");
            }
            return 0;
        });
    }

    [WindowFact]
    public void The_log_window_draws_chinese_lines_with_their_own_glyphs()
    {
        // Without the shipped font every character would draw as the same missing glyph.
        foreach (var font in ShippedFont.Paths) ShippedFont.Bytes(font);
        var shot = Path.Combine(dataDir, "log.png");
        int exit = WindowHost.Run(new WindowOptions(Frames: 40, ScreenshotPath: shot, Hidden: true), () =>
        {
            global::App.Program.CreateFirstScene();
            new SceneObject("probe").AddComponent<TwoChineseLines>();
        });
        Assert.Equal(0, exit);
        Screenshot.Read(shot, image =>
        {
            // Window at (10, 10); its list starts below the title bar (22), the margin and space (10 + 10),
            // the button row (60) and a space (5): lines of 18-point text, 21.6 apart, from x = 20.
            bool[] Mask(int top)
            {
                var mask = new bool[80 * 20];
                for (int y = 0; y < 20; y++)
                    for (int x = 0; x < 80; x++)
                    {
                        var c = Raylib.GetImageColor(image, 20 + x, top + y);
                        mask[y * 80 + x] = c.R + c.G + c.B > 3 * 150;
                    }
                return mask;
            }
            var first = Mask(117);
            var second = Mask(139);
            int lit1 = first.Count(b => b), lit2 = second.Count(b => b);
            int differ = first.Zip(second).Count(p => p.First != p.Second);
            // Missing glyphs would draw the same fallback mark for every character, so two different
            // lines of four characters would look alike.
            Assert.True(lit1 > 60 && lit2 > 60, $"too little text drawn: {lit1}, {lit2}");
            Assert.True(differ > 80, $"the two lines look alike ({differ} pixels differ): glyphs are missing");
            var background = Raylib.GetImageColor(image, 300, 400);
            Assert.True(background.R < 90 && background.G < 90 && background.B < 90, "the window's dark background is missing");
            return 0;
        });
    }
}
