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
    public void A_data_folder_that_cannot_be_made_is_named_on_screen_wrapped_and_on_console_and_the_run_fails()
    {
        // A path through a regular file cannot become a folder, whoever runs the test (root included); a deep one
        // is longer than the window is wide.
        var file = Path.Combine(temp, "a-file");
        File.WriteAllText(file, "");
        var dataDir = Path.Combine([file, .. Enumerable.Repeat("a-rather-long-folder-name", 12), "data"]);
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
        Screenshot.Probe(shot, image =>
        {
            // The reason's red band across the top grows with its lines (20 high each, every 24), white text on
            // each of them down to the advice on the last, and nothing of the launcher below.
            bool Red(int y) => Raylib.GetImageColor(image, image.Width - 5, y) is { R: > 120, G: < 30, B: < 30 };
            int bottom = 0;
            while (bottom < image.Height && Red(bottom)) bottom++;
            int lines = (int)((bottom - 24 + 4) / 24f);
            Assert.True(lines >= 3, $"the band is {bottom} pixels high: the reason is not wrapped");
            Assert.False(Red(bottom + 5));
            for (int line = 0; line < lines; line++)
            {
                int lit = 0;
                for (int x = 12; x < image.Width - 12; x++)
                    for (int y = 12 + line * 24; y < 12 + line * 24 + 20; y++)
                        if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 }) lit++;
                Assert.True(lit > 100, $"too little text on line {line + 1} of {lines}: {lit} pixels");
            }
        });
    }

    [Theory]
    [InlineData("file", "{0} is a file, not a folder")]
    [InlineData("file/data", "{0} is a file, not a folder")]
    [InlineData("file/one/two", "{0} is a file, not a folder")]
    [InlineData("/proc/client-shell-data", "/proc takes no new folders")]
    public void A_path_that_cannot_be_a_folder_is_named_as_such(string under, string cause)
    {
        var file = Path.Combine(temp, "file");
        File.WriteAllText(file, "");
        var dataDir = under.StartsWith('/') ? under : Path.Combine(temp, under);
        // A host names the data folder, as the window host does for the App, whatever an earlier test left set.
        using var host = new HeadlessHost(persistentDataPath: dataDir, builtInPath: RepoPaths.AppAssets);
        Assert.Equal("cannot create the data folder " + dataDir + ": " + string.Format(cause, file) + " (set SHELL_DATA_DIR to a writable folder)",
            global::App.Program.DataFolderProblem());
    }
}
