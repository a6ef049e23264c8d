using Platform;
using Raylib_cs;

namespace App.Tests;

[Collection("Window")]
public sealed class StartFailureTests : IDisposable
{
    private readonly ShellFolders folders = new("app-start-failure-", useTemp: false);
    private string temp => folders.Temp;

    public void Dispose() => folders.Dispose();

    [WindowFact]
    public void A_data_folder_that_cannot_be_made_is_named_on_screen_and_console_and_the_run_fails()
    {
        // A path through a regular file cannot become a folder, whoever runs the test (root included).
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "");
        var dataDir = Path.Combine(file, "data");
        Environment.SetEnvironmentVariable("SHELL_DATA_DIR", dataDir);
        Environment.SetEnvironmentVariable("SHELL_ASSETS_DIR", RepoPaths.AppAssets);
        var shot = Path.Combine(temp, "shot.png");
        var console = new List<(string Text, LogType Type)>();
        LogMessageHandler record = (text, _, type) => { lock (console) console.Add((text, type)); };
        EngineConsole.LogMessageReceived += record;
        int exit;
        try
        {
            exit = global::App.Program.Run(new WindowOptions(Frames: 5, ScreenshotPath: shot, Hidden: true));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= record;
        }

        Assert.Equal(WindowHost.ExitFailed, exit);
        var error = Assert.Single(console, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal("cannot create the data folder " + dataDir + ": " + file + " is a file, not a folder (set SHELL_DATA_DIR to a writable folder)", error.Text);
        Assert.DoesNotContain('\n', error.Text);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The reason's red bar across the top, white text on it, and nothing of the launcher below.
            var bar = Raylib.GetImageColor(image, image.Width - 5, 5);
            Assert.True(bar.R > 120 && bar.G < 30 && bar.B < 30, $"bar ({bar.R}, {bar.G}, {bar.B})");
            int lit = 0;
            for (int x = 12; x < 400; x++)
                for (int y = 10; y < 30; y++)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 }) lit++;
            Assert.True(lit > 100, $"too little text on the bar: {lit} pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
