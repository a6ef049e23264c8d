/*
 * Tests AppInfo's platform lookups: the persistent data folder, opening addresses, the device id
 * and the language mapping. Tests that need AppInfo's running state create a HeadlessHost for
 * their own duration. Those that touch environment variables or the disk work in a temporary
 * folder and clean up in a finally block.
 */
namespace Platform.Tests.App;

public class AppInfoTests
{
    [Fact]
    public void Persistent_folder_comes_from_the_setting_then_the_environment_then_the_data_home()
    {
        var temp = Directory.CreateTempSubdirectory("appinfo-test-").FullName;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when an assertion fails.
        var saved = (Environment.GetEnvironmentVariable("SHELL_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder.
            using var _ = new HeadlessHost();
            AppInfo.Reset(null, null);
            Environment.SetEnvironmentVariable("SHELL_DATA_DIR", null);
            // With no setting and no SHELL_DATA_DIR, the folder is a client-shell subfolder of the
            // data home.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(temp, "xdg"));
            Assert.Equal(Path.Combine(temp, "xdg", "client-shell"), AppInfo.PersistentDataPath);

            // SHELL_DATA_DIR names the folder itself, so nothing is appended, and the trailing
            // slash must be gone from the result.
            Environment.SetEnvironmentVariable("SHELL_DATA_DIR", Path.Combine(temp, "env") + "/");
            Assert.Equal(Path.Combine(temp, "env"), AppInfo.PersistentDataPath);
            // The test does not create this folder, so AppInfo must have done so.
            Assert.True(Directory.Exists(AppInfo.PersistentDataPath));

            // The environment variable is still set here, which shows that the setting takes
            // precedence.
            Settings.Set("dataDir", Path.Combine(temp, "set"));
            Assert.Equal(Path.Combine(temp, "set"), AppInfo.PersistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("SHELL_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Directory.Delete(temp, true);
        }
    }

    /// <summary>
    /// An expected value of null means the address is refused. The first row also shows that the
    /// launcher gets the escaped form, with the space as %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1", "https://example.com/a%20b?q=1")]
    [InlineData("http://127.0.0.1:8080/x", "http://127.0.0.1:8080/x")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_http_and_https_addresses_reach_the_browser(string url, string? opened)
    {
        using var _ = new HeadlessHost();
        var seen = new List<string>();
        // Replaces the real launcher, so the test opens no browser and can record what would have
        // been opened.
        AppInfo.UrlLauncher = u => { seen.Add(u); return true; };
        Assert.Equal(opened is not null, AppInfo.OpenUrl(url));
        // Checks the exact list: one call with the expected address, or no call at all.
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, seen);
    }

    [Fact]
    public void Device_id_is_made_once_per_install_and_languages_map_by_culture()
    {
        var folder = Directory.CreateTempSubdirectory("appinfo-test-").FullName;
        try
        {
            string id;
            // Two hosts, one after the other on the same folder, act as two starts of one
            // installation. The id must therefore be stored in that folder.
            using (new HeadlessHost(folder)) id = AppInfo.DeviceId;
            using (new HeadlessHost(folder)) Assert.Equal(id, AppInfo.DeviceId);
            Assert.Equal(32, id.Length);
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        Assert.Equal(SystemLanguage.ChineseSimplified, AppInfo.LanguageOf(new System.Globalization.CultureInfo("zh-CN")));
        Assert.Equal(SystemLanguage.ChineseTraditional, AppInfo.LanguageOf(new System.Globalization.CultureInfo("zh-TW")));
        Assert.Equal(SystemLanguage.English, AppInfo.LanguageOf(new System.Globalization.CultureInfo("en-GB")));
        // The invariant culture belongs to no language, so it falls to Unknown.
        Assert.Equal(SystemLanguage.Unknown, AppInfo.LanguageOf(System.Globalization.CultureInfo.InvariantCulture));
    }
}
