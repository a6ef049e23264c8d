using Platform;
using Raylib_cs;

namespace App.Tests;

[Collection("Window")]
public sealed class WindowRunTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("app-window-").FullName;
    private readonly string? oldDataDir = Environment.GetEnvironmentVariable("SHELL_DATA_DIR");
    private readonly string? oldAssetsDir = Environment.GetEnvironmentVariable("SHELL_ASSETS_DIR");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SHELL_DATA_DIR", oldDataDir);
        Environment.SetEnvironmentVariable("SHELL_ASSETS_DIR", oldAssetsDir);
        Directory.Delete(dataDir, true);
    }

    [WindowFact]
    public void The_app_hands_over_to_the_sample_game_logic_whose_panel_shows_on_screen()
    {
        File.Copy(RepoPaths.SampleGameLogic, Path.Combine(dataDir, "GameLogic.dll"));
        Environment.SetEnvironmentVariable("SHELL_DATA_DIR", dataDir);
        Environment.SetEnvironmentVariable("SHELL_ASSETS_DIR", RepoPaths.AppAssets);
        var shot = Path.Combine(dataDir, "shot.png");
        var console = new List<string>();
        LogMessageHandler record = (text, _, _) => { lock (console) console.Add(text); };
        EngineConsole.LogMessageReceived += record;
        int exitCode;
        try
        {
            // The splash runs about two seconds of real time before the hand-over; frame 300 comes well after.
            exitCode = global::App.Program.Run(new WindowOptions(Frames: 300, ScreenshotPath: shot, Hidden: true));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= record;
        }

        Assert.Equal(0, exitCode);
        Assert.Contains(console, l => l.StartsWith("launchMono>", StringComparison.Ordinal));
        Assert.DoesNotContain(console, l => l.StartsWith("launchMono:", StringComparison.Ordinal));

        // The sample draws its panel in (40, 170, 90) over the middle of the screen (x 30-70 %, y 35-65 %).
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot could not be read");
            AssertColor(Raylib.GetImageColor(image, image.Width / 2, image.Height / 2), 40, 170, 90);
            AssertColor(Raylib.GetImageColor(image, (int)(image.Width * 0.32), (int)(image.Height * 0.62)), 40, 170, 90);
            var outside = Raylib.GetImageColor(image, (int)(image.Width * 0.1), (int)(image.Height * 0.9));
            Assert.False(Near(outside, 40, 170, 90), "the panel colour is drawn outside the panel");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;

    private static void AssertColor(Raylib_cs.Color c, int r, int g, int b) =>
        Assert.True(Near(c, r, g, b), $"expected about ({r}, {g}, {b}), found ({c.R}, {c.G}, {c.B})");
}
