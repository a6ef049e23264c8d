/*
 * Checks where Settings takes a value from: one set in code wins over an environment variable,
 * which wins over settings.json in the built-in folder, and the caller's default comes last. The
 * tests write that file before they start a HeadlessHost on the folder.
 */
namespace Platform.Tests.App;

public class SettingsTests
{
    [Fact]
    public void Code_beats_environment_beats_the_built_in_file()
    {
        var assets = Directory.CreateTempSubdirectory("settings-test-").FullName;
        // Mixes strings and a bare number: GetInt must accept both "5" and 12, and GetBool must
        // take "yes" as true.
        File.WriteAllText(Path.Combine(assets, "settings.json"), """{ "net.timeout": "5", "flag": "yes", "name": "file", "number": 12 }""");
        try
        {
            using var _ = new HeadlessHost(builtInPath: assets);
            Assert.Equal(5, Settings.GetInt("net.timeout"));
            Assert.True(Settings.GetBool("flag"));
            Assert.Equal(12, Settings.GetInt("number"));
            Assert.Equal("def", Settings.Get("absent", "def"));
            // The value "file" is no integer, so the default 7 is returned.
            Assert.Equal(7, Settings.GetInt("name", 7));

            // The variable name is the key in upper case with the dot as an underscore, after the
            // SHELL_ prefix.
            Environment.SetEnvironmentVariable("SHELL_NET_TIMEOUT", "9");
            Assert.Equal(9, Settings.GetInt("net.timeout"));
            Settings.Set("net.timeout", "11");
            Assert.Equal(11, Settings.GetInt("net.timeout"));
            // Drops only what code has set, so the environment's 9 shows again, not the file's 5.
            Settings.Reset();
            Assert.Equal(9, Settings.GetInt("net.timeout"));
        }
        finally
        {
            // Environment variables belong to the whole process; null removes this one, so later
            // tests do not see it.
            Environment.SetEnvironmentVariable("SHELL_NET_TIMEOUT", null);
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void A_broken_settings_file_is_a_warning_and_gives_defaults()
    {
        var assets = Directory.CreateTempSubdirectory("settings-test-").FullName;
        // Valid JSON, but an array where an object of keys is needed.
        File.WriteAllText(Path.Combine(assets, "settings.json"), "[1, 2]");
        try
        {
            using var _ = new HeadlessHost(builtInPath: assets);
            var warnings = 0;
            EngineConsole.LogMessageReceived += (_, _, t) => { if (t == LogType.Warning) warnings++; };
            Assert.Equal("d", Settings.Get("x", "d"));
            Assert.Equal(1, warnings);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
