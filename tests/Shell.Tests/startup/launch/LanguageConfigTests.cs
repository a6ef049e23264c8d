/*
 * Checks how LanguageConfig picks the resource language and the loading texts from language.json,
 * the saved choice, the device culture and the defaults. The texts and PathUtil.resLanguage are
 * decided separately, so they can name different languages. Tests set the culture with Device,
 * build the document from Entry strings, call LoadLanguage or SelectLanguage and read the static
 * results. Culture, settings and static state are put back in Dispose because they outlive a test.
 */
using System.Globalization;
using Platform;
using Shell;

namespace Shell.Tests.startup;

public sealed class LanguageConfigTests : IDisposable
{
    private readonly BuiltInFolder _folder = new();
    /// <summary>
    /// Kept so that Dispose can undo the culture changes made through Device.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;

    public LanguageConfigTests()
    {
        LanguageConfig.Reset();
        // The resource language lives in PathUtil, so it is cleared separately, and a test cannot
        // pass on a value left by an earlier one.
        PathUtil.resLanguage = string.Empty;
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _culture;
        LanguageConfig.Reset();
        PathUtil.resLanguage = string.Empty;
        Settings.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Puts the language name into the button texts, so a result such as "ok-chinese" shows which
    /// entry was used.
    /// </summary>
    private static string Entry(string lan, string title) =>
        "{\"lan\": \"" + lan + "\", \"title\": \"" + title + "\", \"confirmBtn\": \"ok-" + lan + "\", \"retry\": \"r-" + lan + "\"}";

    /// <summary>
    /// The entries are ready-made JSON objects, and calling it with none gives an empty list. The
    /// editor language is fixed to "chinese".
    /// </summary>
    private void Document(string @default, params string[] entries) =>
        _folder.Write("language.json",
            "{\"default\": \"" + @default + "\", \"editor\": \"chinese\", \"lans\": [" + string.Join(",", entries) + "]}");

    /// <summary>
    /// The UI culture stands for the device's language and has to be set before the load that
    /// should see it.
    /// </summary>
    private void Device(string culture) => CultureInfo.CurrentUICulture = new CultureInfo(culture);

    [Fact]
    public void Simplified_chinese_device_uses_the_chinese_entry()
    {
        Device("zh-CN");
        // The default is english, so the Chinese title can come from the device language alone.
        Document("english", Entry("english", "Notice"), Entry("chinese", "提示"));
        LanguageConfig.LoadLanguage();
        Assert.Equal("提示", LanguageConfig.titleStr);
        Assert.Equal("ok-chinese", LanguageConfig.confirmBtn);
        Assert.Equal("r-chinese", LanguageConfig.retryStr);
        Assert.Equal("chinese", PathUtil.resLanguage);
        Assert.Equal("english", LanguageConfig.DefaultLanguage);
        Assert.Equal("chinese", LanguageConfig.EditorLanguage);
        Assert.Contains(("loading语言>chinese", LogType.Log), _folder.Console);
        Assert.Contains(("使用语言>chinese", LogType.Log), _folder.Console);
    }

    [Fact]
    public void Device_language_without_an_entry_falls_back_to_the_default_without_saving_a_choice()
    {
        Device("fr-FR");
        // The default is written "English" but still finds the entry "english" and gives a
        // lower-case resource language.
        Document("English", Entry("english", "Notice"), Entry("chinese", "提示"));
        LanguageConfig.LoadLanguage();
        Assert.Equal("Notice", LanguageConfig.titleStr);
        Assert.Equal("english", PathUtil.resLanguage);
        // The fallback must not count as the player's choice, so neither the flag nor the
        // preference may change.
        Assert.False(LanguageConfig.LanguageSelected());
        Assert.Equal("", Prefs.GetString(LanguageConfig.LanguagePrefKey));
    }

    [Fact]
    public void Saved_choice_without_an_entry_keeps_the_resource_language_and_uses_default_texts()
    {
        Device("en-US");
        // A saved choice outranks the device language even without an entry: resources stay
        // japanese while the texts come from the default entry.
        Prefs.SetString(LanguageConfig.LanguagePrefKey, "japanese");
        Document("english", Entry("english", "Notice"), Entry("chinese", "提示"));
        LanguageConfig.LoadLanguage();
        Assert.Equal("Notice", LanguageConfig.titleStr);
        Assert.Equal("japanese", PathUtil.resLanguage);
    }

    [Fact]
    public void Entry_names_are_compared_exactly()
    {
        Device("en-US");
        // The device language is "english", which does not match an entry spelled "English", so
        // the default entry is taken.
        Document("chinese", Entry("English", "Notice"), Entry("chinese", "提示"));
        LanguageConfig.LoadLanguage();
        Assert.Equal("提示", LanguageConfig.titleStr);
        Assert.Equal("chinese", PathUtil.resLanguage);
    }

    [Fact]
    public void Selecting_a_language_saves_it_at_once_and_reloads()
    {
        Device("zh-CN");
        Document("english", Entry("english", "Notice"), Entry("chinese", "提示"));
        // Korean has no entry, so the choice is saved and used for resources while the title falls
        // back to the English one.
        LanguageConfig.SelectLanguage("korean");
        Assert.True(LanguageConfig.LanguageSelected());
        Assert.Equal("korean", PathUtil.resLanguage);
        Assert.Equal("Notice", LanguageConfig.titleStr);
        // Reads the file on disk with no explicit save in between, which proves that the selection
        // was written at once.
        var saved = File.ReadAllText(Path.Combine(AppInfo.PersistentDataPath, Prefs.FileName));
        Assert.Contains("korean", saved);

        LanguageConfig.SelectLanguage("chinese");
        Assert.Equal("提示", LanguageConfig.titleStr);
        Assert.Equal("chinese", PathUtil.resLanguage);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_selection_that_is_no_safe_folder_name_is_refused(string language)
    {
        Document("english", Entry("english", "Notice"));
        LanguageConfig.SelectLanguage(language);
        // The refusal has to come before saving, or the bad name would count as a selected
        // language.
        Assert.False(LanguageConfig.LanguageSelected());
        Assert.Contains(_folder.Console, l => l.Type == LogType.Error && l.Text.StartsWith("SelectLanguage refused"));
    }

    [Fact]
    public void Missing_resource_never_leaves_the_resource_language_empty()
    {
        Device("fr-FR");
        // No document exists yet, so this load fails. The French device language is not taken over
        // either.
        LanguageConfig.LoadLanguage();
        Assert.Contains(("加载loading语言配置失败", LogType.Error), _folder.Console);
        Assert.Equal("chinese", PathUtil.resLanguage); // no default known yet: the setting's default

        // The setting is written with a capital and must come out in lower case.
        Settings.Set("defaultLanguage", "English");
        LanguageConfig.LoadLanguage();
        Assert.Equal("english", PathUtil.resLanguage);

        // Once a read made the document's default known, it wins over the setting.
        Document("thai", Entry("thai", "t"));
        LanguageConfig.LoadLanguage();
        // After the file is gone, the default and texts of the last successful read remain in use,
        // so "thai" and "t" survive the failed load.
        _folder.Delete("language.json");
        LanguageConfig.LoadLanguage();
        Assert.Equal("thai", PathUtil.resLanguage);
        Assert.Equal("t", LanguageConfig.titleStr);
    }

    [Theory]
    [InlineData("{\"default\": \"english\"}", "", "english")]
    [InlineData("{\"default\": \"english\", \"lans\": []}", "", "english")]
    [InlineData("{\"default\": \"english\", \"lans\": {}}", "", "english")]
    [InlineData("{\"default\": \"english\"}", "german", "german")]
    public void Without_entries_only_the_resource_language_is_decided(string doc, string saved, string expected)
    {
        // A missing list, an empty one and an object in place of an array all count as no entries.
        // The document's default then decides, unless a choice was saved, as with "german".
        Device("fr-FR");
        if (saved.Length > 0) Prefs.SetString(LanguageConfig.LanguagePrefKey, saved);
        _folder.Write("language.json", doc);
        LanguageConfig.LoadLanguage();
        Assert.Equal(expected, PathUtil.resLanguage);
        Assert.Equal("", LanguageConfig.titleStr);
    }

    [Theory]
    [InlineData("zh-CN", "chinese")]
    [InlineData("zh-Hans", "chinese")]
    [InlineData("zh-TW", "chinesetraditional")]
    [InlineData("zh-Hant-HK", "chinesetraditional")]
    [InlineData("en-GB", "english")]
    [InlineData("nb-NO", "norwegian")]
    [InlineData("sr-Latn-RS", "serbocroatian")]
    [InlineData("fo-FO", "faroese")]
    [InlineData("sw-KE", "unknown")]
    [InlineData("", "unknown")]
    public void Desktop_cultures_map_to_language_names(string culture, string expected)
    {
        // Maps in two steps, from culture to platform language and from there to a name.
        // Simplified Chinese gives plain "chinese", zh-TW and zh-Hant-HK share the traditional
        // name, and Swahili has no counterpart and becomes "unknown".
        Assert.Equal(expected, LanguageConfig.LanguageNameOf(AppInfo.LanguageOf(new CultureInfo(culture))));
    }

    [Fact]
    public void System_language_names_are_the_43_of_the_list_in_any_case()
    {
        Assert.Equal(43, LanguageConfig.SystemLanguageNames.Count);
        // Input in any case comes back in lower case, and a name outside the list gives null.
        Assert.Equal("chinesesimplified", LanguageConfig.ToLanguageName("CHINESESIMPLIFIED"));
        Assert.Equal("serbocroatian", LanguageConfig.ToLanguageName("SerboCroatian"));
        Assert.Null(LanguageConfig.ToLanguageName("klingon"));
    }

    [Fact]
    public void The_shipped_document_has_chinese_and_english_with_every_text()
    {
        // Parses the shipped file directly, so a missing text cannot be hidden by LanguageConfig's
        // fallbacks.
        var doc = JsonData.Parse(File.ReadAllText(Path.Combine(BuiltInFolder.ShippedFolder(), "language.json")));
        Assert.Equal("chinese", (string)doc["default"]);
        var keys = new[] { "title", "confirmBtn", "cancelBtn", "centerBtn", "loading", "retry", "neterror",
            "downloadNewVersion", "downloadNewVersionParam", "loadingRes", "updatingRes", "updatingResParam",
            "checkForUpdate", "writeFileFailed", "foundNewVersion" };
        var lans = doc["lans"]!.Elements.Select(e => (string)e["lan"]).ToArray();
        // Compares the order of the entries too, so adding or moving a language in the shipped
        // file means changing this line.
        Assert.Equal(new[] { "chinese", "english" }, lans);
        // Checks 15 keys in both entries, and the message names the language and key that failed.
        foreach (var entry in doc["lans"]!.Elements)
            foreach (var key in keys)
                Assert.False(string.IsNullOrEmpty(entry[key]), (string)entry["lan"] + " lacks " + key);
    }
}
