namespace Platform.Tests.App;

public class PrefsTests
{
    private static string TempFolder() => Directory.CreateTempSubdirectory("prefs-test-").FullName;

    [Fact]
    public void Values_survive_a_restart_through_one_file_and_kinds_do_not_mix()
    {
        var folder = TempFolder();
        try
        {
            using (new HeadlessHost(folder))
            {
                Prefs.SetInt("i", -7);
                Prefs.SetFloat("f", 0.1f);
                Prefs.SetString("s", "文字 \"quoted\"");
                Prefs.SetInt("gone", 1);
                Prefs.DeleteKey("gone");
                Prefs.Save();
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
                Prefs.SetInt("at-quit", 5);
            }
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));

            using (new HeadlessHost(folder))
            {
                Assert.Equal(-7, Prefs.GetInt("i"));
                Assert.Equal(0.1f, Prefs.GetFloat("f"));
                Assert.Equal("文字 \"quoted\"", Prefs.GetString("s"));
                Assert.Equal(5, Prefs.GetInt("at-quit"));
                Assert.False(Prefs.HasKey("gone"));
                Assert.Equal(9, Prefs.GetInt("s", 9));
                Assert.Equal("d", Prefs.GetString("i", "d"));
                Assert.Equal(0f, Prefs.GetFloat("missing"));

                Prefs.DeleteAll();
                Assert.False(Prefs.HasKey("i"));
            }
            using (new HeadlessHost(folder))
                Assert.False(Prefs.HasKey("s"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_logged_instead_of_being_overwritten()
    {
        var folder = TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
            using (new HeadlessHost(folder))
            {
                var errors = new List<string>();
                EngineConsole.LogMessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
                Assert.Equal(3, Prefs.GetInt("x", 3));
                Assert.Single(errors);
                Prefs.SetInt("x", 1);
            }
            Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
            using (new HeadlessHost(folder))
                Assert.Equal(1, Prefs.GetInt("x"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
