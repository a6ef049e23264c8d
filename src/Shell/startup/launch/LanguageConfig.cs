using Platform;

namespace Shell;

/// <summary>
/// The launcher's own texts in the player's language, read from the built-in "language" document
/// before any downloaded resource exists, and the choice of the resource language
/// (<see cref="PathUtil.resLanguage"/>): the saved choice, else the system language, with the
/// document's default language as the fallback. A choice is kept in the preference "__Language_Set__".
/// </summary>
public static class LanguageConfig
{
    public const string LanguagePrefKey = "__Language_Set__";

    /// <summary>The system-language names; a language name is one of them in lower case.</summary>
    public static readonly IReadOnlyList<string> SystemLanguageNames = Enum.GetNames<SystemLanguage>();

    public static string DefaultLanguage { get; private set; } = string.Empty;
    public static string EditorLanguage { get; private set; } = string.Empty;
    public static string titleStr { get; private set; } = string.Empty;
    public static string confirmBtn { get; private set; } = string.Empty;
    public static string cancelBtn { get; private set; } = string.Empty;
    public static string centerBtn { get; private set; } = string.Empty;
    public static string loading { get; private set; } = string.Empty;
    public static string retryStr { get; private set; } = string.Empty;
    public static string neterror { get; private set; } = string.Empty;
    public static string downloadNewVersion { get; private set; } = string.Empty;
    public static string downloadNewVersionParam { get; private set; } = string.Empty;
    public static string loadingRes { get; private set; } = string.Empty;
    public static string updatingRes { get; private set; } = string.Empty;
    public static string updatingResParam { get; private set; } = string.Empty;
    public static string checkForUpdate { get; private set; } = string.Empty;
    public static string writeFileFailed { get; private set; } = string.Empty;
    public static string foundNewVersion { get; private set; } = string.Empty;

    /// <summary>Decides the language, sets <see cref="PathUtil.resLanguage"/> and fills the texts.</summary>
    public static void LoadLanguage()
    {
        string saved = Prefs.GetString(LanguagePrefKey, string.Empty);
        string wanted = saved.Length > 0 ? saved : SystemLanguageName();
        PathUtil.resLanguage = wanted;

        var text = BuiltIn.LoadText("language");
        JsonData? doc = null;
        if (text is null || !JsonData.TryParse(text, out doc) || doc is null || !doc.IsObject)
        {
            EngineConsole.Error(text is null ? "加载loading语言配置失败" : "加载loading语言配置失败: not a JSON object");
            if (saved.Length == 0) PathUtil.resLanguage = DefaultLanguageName();
            return;
        }

        if (doc["default"] is { IsValue: true } def) DefaultLanguage = def.Text!;
        if (doc["editor"] is { IsValue: true } editor) EditorLanguage = editor.Text!;

        var lans = doc["lans"];
        if (lans is null || !lans.IsArray || lans.Count == 0)
        {
            if (saved.Length == 0) PathUtil.resLanguage = DefaultLanguageName();
            return;
        }

        if (!TryApply(lans, wanted))
        {
            wanted = DefaultLanguageName();
            if (saved.Length == 0) PathUtil.resLanguage = wanted;
            TryApply(lans, wanted);
        }
        EngineConsole.Log("使用语言>" + PathUtil.resLanguage);
    }

    public static bool LanguageSelected() => Prefs.GetString(LanguagePrefKey, string.Empty).Length > 0;

    /// <summary>
    /// Makes <paramref name="language"/> the saved choice and reloads the texts. The name may come from
    /// the version document and becomes a folder name, so a name that is no safe path segment is refused.
    /// </summary>
    public static void SelectLanguage(string language)
    {
        if (!SafePath.IsSafeSegment(language))
        {
            EngineConsole.Error("SelectLanguage refused, not a language name: " + language);
            return;
        }
        PathUtil.resLanguage = language;
        Prefs.SetString(LanguagePrefKey, language);
        Prefs.Save();
        LoadLanguage();
    }

    /// <summary>A system-language name in any letter case as a language name; null when it is none.</summary>
    public static string? ToLanguageName(string? systemLanguage)
    {
        if (string.IsNullOrEmpty(systemLanguage)) return null;
        foreach (var name in SystemLanguageNames)
            if (string.Equals(name, systemLanguage, StringComparison.OrdinalIgnoreCase)) return name.ToLowerInvariant();
        return null;
    }

    /// <summary>The device's language as a language name; simplified Chinese counts as Chinese.</summary>
    public static string SystemLanguageName() => LanguageNameOf(AppInfo.SystemLanguage);

    internal static string LanguageNameOf(SystemLanguage language) =>
        language == SystemLanguage.ChineseSimplified ? "chinese" : language.ToString().ToLowerInvariant();

    // The document's default as a language name. When no read has made it known (or it names no
    // language), the setting "defaultLanguage" stands in, so the resource language is never left empty.
    private static string DefaultLanguageName() =>
        ToLanguageName(DefaultLanguage) ?? ToLanguageName(Settings.Get("defaultLanguage", "chinese")) ?? "chinese";

    private static bool TryApply(JsonData lans, string wanted)
    {
        foreach (var entry in lans.Elements)
        {
            if (!entry.IsObject || entry["lan"]?.Text != wanted) continue;
            Copy(entry, "title", v => titleStr = v);
            Copy(entry, "confirmBtn", v => confirmBtn = v);
            Copy(entry, "cancelBtn", v => cancelBtn = v);
            Copy(entry, "centerBtn", v => centerBtn = v);
            Copy(entry, "loading", v => loading = v);
            Copy(entry, "retry", v => retryStr = v);
            Copy(entry, "neterror", v => neterror = v);
            Copy(entry, "downloadNewVersion", v => downloadNewVersion = v);
            Copy(entry, "downloadNewVersionParam", v => downloadNewVersionParam = v);
            Copy(entry, "loadingRes", v => loadingRes = v);
            Copy(entry, "updatingRes", v => updatingRes = v);
            Copy(entry, "updatingResParam", v => updatingResParam = v);
            Copy(entry, "checkForUpdate", v => checkForUpdate = v);
            Copy(entry, "writeFileFailed", v => writeFileFailed = v);
            Copy(entry, "foundNewVersion", v => foundNewVersion = v);
            EngineConsole.Log("loading语言>" + wanted);
            return true;
        }
        return false;
    }

    private static void Copy(JsonData entry, string key, Action<string> set)
    {
        var v = entry[key];
        if (v is not null && v.IsValue) set(v.Text!);
    }

    /// <summary>Back to the state before the first read, for tests.</summary>
    internal static void Reset()
    {
        DefaultLanguage = EditorLanguage = string.Empty;
        titleStr = confirmBtn = cancelBtn = centerBtn = loading = retryStr = neterror = string.Empty;
        downloadNewVersion = downloadNewVersionParam = loadingRes = updatingRes = updatingResParam = string.Empty;
        checkForUpdate = writeFileFailed = foundNewVersion = string.Empty;
    }
}
