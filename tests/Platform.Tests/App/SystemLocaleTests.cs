/*
 * Checks the two steps from the system's locale to a SystemLanguage: SystemLocale.PosixName picks
 * a name out of the environment variables, and AppInfo.LanguageOf turns a name into a language.
 * The second step is tested with chosen names and then against .NET's own culture data, with
 * ByCultureData giving the expected answer.
 */
using System.Globalization;

namespace Platform.Tests.App;

public class SystemLocaleTests
{
    /// <summary>
    /// Variables are asked in the order LC_ALL, LC_MESSAGES, LANG, and an empty one counts as
    /// unset. C and POSIX give an empty name and end the search: POSIX in LC_ALL hides zh_CN in
    /// LANG. In sr_RS.UTF-8@latin both suffixes go and the underscore becomes a hyphen, leaving
    /// sr-RS.
    /// </summary>
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh-CN")]
    [InlineData("", "", "sr_RS.UTF-8@latin", "sr-RS")]
    [InlineData("en_GB.UTF-8", "de_DE", "zh_CN", "en-GB")]
    [InlineData(null, "pt_BR", "zh_CN", "pt-BR")]
    [InlineData(null, null, "C.UTF-8", "")]
    [InlineData("POSIX", null, "zh_CN", "")]
    [InlineData(null, null, null, "")]
    public void Posix_locale_comes_from_the_first_variable_set_without_codeset_or_modifier(
        string? all, string? messages, string? lang, string expected)
    {
        // The lookup throws for a key not listed here, so PosixName may ask for these three
        // variables only.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLocale.PosixName(key => variables[key]));
    }

    /// <summary>
    /// Either separator and either case is accepted. For Chinese the script decides before the
    /// region: zh-Hans-HK is simplified although zh-HK is traditional. The three-letter fil must
    /// not be taken for a two-letter language.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("EN", SystemLanguage.English)]
    [InlineData("iw-IL", SystemLanguage.Hebrew)]
    [InlineData("fil-PH", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Locale_names_map_to_system_languages(string name, SystemLanguage expected)
    {
        Assert.Equal(expected, AppInfo.LanguageOf(name));
    }

    /// <summary>
    /// The App runs without culture data, so the language comes from the name alone; it must agree with what the
    /// culture data says (parents, then the two-letter language) for every culture the data knows.
    /// </summary>
    [Fact]
    public void Names_give_the_language_the_culture_data_gives()
    {
        var cultures = CultureInfo.GetCultures(CultureTypes.AllCultures);
        // Without culture data the list would be almost empty and the comparison would pass
        // without testing anything.
        Assert.True(cultures.Length > 100, "these tests run with culture data");
        // Collects the disagreements as text, so that a failure shows them all at once.
        var differing = cultures
            .Where(c => AppInfo.LanguageOf(c.Name) != ByCultureData(c))
            .Select(c => c.Name + ": " + AppInfo.LanguageOf(c.Name) + " against " + ByCultureData(c))
            .ToList();
        Assert.Empty(differing);
    }

    /// <summary>
    /// Walks from the culture towards its parents, so the script is met before plain zh: zh-Hans-HK
    /// goes to zh-Hans and returns simplified. Other languages match no case and leave the loop at
    /// the invariant culture, which must be the stop because it is its own parent.
    /// </summary>
    private static SystemLanguage ByCultureData(CultureInfo culture)
    {
        for (var c = culture; !Equals(c, CultureInfo.InvariantCulture); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans" or "zh-CN" or "zh-SG": return SystemLanguage.ChineseSimplified;
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO": return SystemLanguage.ChineseTraditional;
                case "zh": return SystemLanguage.Chinese;
            }
        }
        // The language table itself is shared; what differs is where the language part comes from.
        return AppInfo.LanguageOf(culture.TwoLetterISOLanguageName);
    }
}
