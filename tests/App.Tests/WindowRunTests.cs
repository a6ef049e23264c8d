using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace App.Tests;

[Collection("Window")]
public sealed class WindowRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("app-window-").FullName;

    public void Dispose() => Directory.Delete(dataDir, true);

    /// <summary>
    /// Runs the App in a process of its own, as run.sh does: the shell's singletons live for one run of a process,
    /// so a second run inside the test process would start from the first one's state.
    /// </summary>
    private (int ExitCode, List<string> Console, string Shot) RunApp(DemoServer demo, int frames, params string[] extra)
    {
        var shot = Path.Combine(dataDir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] args = [RepoPaths.AppDll, "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--hidden", .. extra];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["SHELL_DATA_DIR"] = dataDir;
        start.Environment["SHELL_ASSETS_DIR"] = demo.Assets;
        var console = new List<string>();
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (console) console.Add(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (console) console.Add(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        if (!app.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            app.Kill();
            Assert.Fail("the App did not end:\n" + string.Join("\n", console.TakeLast(30)));
        }
        app.WaitForExit();
        lock (console) return (app.ExitCode, console.ToList(), shot);
    }

    [WindowFact]
    public void The_start_hands_over_to_the_game_logic_the_forced_update_delivered_whose_panel_shows_on_screen()
    {
        using var demo = new DemoServer();
        // The splash runs about two seconds of real time, the unpaced update a moment; frame 300 comes well after.
        var (exitCode, console, shot) = RunApp(demo, 300);

        Assert.Equal(0, exitCode);
        Assert.True(console.Any(l => l.StartsWith("launchMono>", StringComparison.Ordinal)), string.Join("\n", console.TakeLast(30)));
        Assert.DoesNotContain(console, l => l.StartsWith("launchMono:", StringComparison.Ordinal));
        Assert.Contains(console, l => l.Contains("the sample game logic runs (build 2", StringComparison.Ordinal));

        // The sample draws its panel in (40, 170, 90) over the middle of the screen (x 30-70 %, y 35-65 %).
        Screenshot.Probe(shot, image =>
        {
            AssertColor(Raylib.GetImageColor(image, image.Width / 2, image.Height / 2), 40, 170, 90);
            AssertColor(Raylib.GetImageColor(image, (int)(image.Width * 0.32), (int)(image.Height * 0.62)), 40, 170, 90);
            var outside = Raylib.GetImageColor(image, (int)(image.Width * 0.1), (int)(image.Height * 0.9));
            Assert.False(Near(outside, 40, 170, 90), "the panel colour is drawn outside the panel");
        });
    }

    [WindowFact]
    public void During_the_forced_update_the_loading_window_shows_a_partly_filled_bar_and_a_chinese_tip()
    {
        // Each forced file takes about 40 s, so frame 330 (about 5.5 s) falls inside the update.
        using var demo = new DemoServer(forcedSeconds: 40);
        var (exitCode, console, shot) = RunApp(demo, 330);

        Assert.Equal(0, exitCode);
        Assert.Contains(console, l => l.StartsWith("startUp ForceFileList", StringComparison.Ordinal));
        Assert.DoesNotContain(console, l => l.StartsWith("launchMono>", StringComparison.Ordinal));
        Screenshot.Probe(shot, image =>
        {
            // The 1550 x 720 loading design fitted to the window and centred; the bar runs from x 275 to 1275 at y 668.
            float scale = Math.Min(image.Width / 1550f, image.Height / 720f);
            (int, int) At(float x, float y) => ((int)((x + (image.Width / scale - 1550) / 2) * scale), (int)((y + (image.Height / scale - 720) / 2) * scale));
            var (fx, fy) = At(278, 668);
            var filled = Raylib.GetImageColor(image, fx, fy);
            Assert.True(Near(filled, 215, 165, 74), $"the bar's start is not filled: ({filled.R}, {filled.G}, {filled.B})");
            var (ex, ey) = At(1265, 668);
            var empty = Raylib.GetImageColor(image, ex, ey);
            Assert.False(Near(empty, 215, 165, 74), "the bar is full already");
            int lit = 0;
            var (x0, y0) = At(600, 612);
            var (x1, y1) = At(950, 644);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B > 3 * 200) lit++;
                }
            Assert.True(lit > 150, "the tip's glyphs are missing: " + lit);
        });
    }

    [WindowFact]
    public void The_stage_of_the_sample_starts_in_colour()
    {
        using var demo = new DemoServer();
        // The hand-over comes before frame 300; the stage's start-up fade, when there was one, took two seconds.
        var (exitCode, console, shot) = RunApp(demo, 480, "--stage");

        Assert.Equal(0, exitCode);
        Assert.Contains(console, l => l.Contains("the sample game logic runs (build 2", StringComparison.Ordinal));
        Screenshot.Probe(shot, image =>
        {
            int coloured = 0, probed = 0;
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8, probed++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 40) coloured++;
                }
            Assert.True(coloured > probed / 10, $"only {coloured} of {probed} probed pixels have colour");
        });
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;

    private static void AssertColor(Raylib_cs.Color c, int r, int g, int b) =>
        Assert.True(Near(c, r, g, b), $"expected about ({r}, {g}, {b}), found ({c.R}, {c.G}, {c.B})");
}
