using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Registry of the packed data files that forced updates and language downloads deliver (script files,
/// configuration tables, dependency and language variant tables), with the languages added by downloads.
/// Kept as "important.json" in the saved document form; hands the unzipped contents to the table readers.
/// </summary>
public sealed class ForceManager
{
    private const string LanguageKey = PathUtil.LanguageConfName;
    private static readonly string[] Kinds = [PathUtil.UpdateLuaSuffix, PathUtil.UpdateBeanSuffix, PathUtil.UpdateDepSuffix, PathUtil.UpdateLanguageSuffix];

    private static ForceManager? m_instance;

    public JsonData json;

    public static ForceManager Singleton => m_instance ??= new ForceManager();

    private ForceManager()
    {
        json = LoadRegistry();
        foreach (var kind in Kinds)
            if (!json.ContainsKey(kind)) json[kind] = JsonData.NewArray();
    }

    private static JsonData LoadRegistry()
    {
        var path = PathUtil.UpdatedConfPath;
        if (!File.Exists(path)) return JsonData.NewObject();
        try
        {
            var doc = SavedDocument.Load(path);
            return doc.IsObject ? doc : JsonData.NewObject();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Start-up must not stop on a damaged registry; the delivered files are then simply not applied.
            Debuger.Err("important.json 无法读取，从空表开始", e.Message);
            return JsonData.NewObject();
        }
    }

    /// <summary>Records a delivered file in memory; names of other kinds (bundles, ".bytes" files) record nothing.</summary>
    public void AddUpdateFile(string name, int version)
    {
        if (string.IsNullOrEmpty(name)) return;
        var kind = Kinds.FirstOrDefault(k => name.EndsWith(k, StringComparison.Ordinal));
        if (kind is null) return;
        var baseName = name[..^kind.Length]; // only the trailing suffix: "a.bbytes.bbytes" keeps "a.bbytes"
        if (!SafePath.IsSafeKey(name))
        {
            Debuger.Err("ForceManager: unsafe file name skipped: " + name);
            return;
        }
        var list = json[kind];
        if ((kind == PathUtil.UpdateDepSuffix || kind == PathUtil.UpdateLanguageSuffix)
            && !long.TryParse(baseName, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out _))
        {
            // A file with a non-numeric name is a full table: it starts the kind's list afresh.
            list = JsonData.NewArray();
            json[kind] = list;
        }
        if (list is null || !list.IsArray)
        {
            list = JsonData.NewArray();
            json[kind] = list;
        }
        foreach (var entry in list.Elements)
        {
            if ((string)entry["name"] == baseName)
            {
                entry["ver"] = version;
                return;
            }
        }
        var added = JsonData.NewObject();
        added["ver"] = version;
        added["name"] = baseName;
        list.Add(added);
    }

    public void AddUpdateLanguage(string language)
    {
        var list = json[LanguageKey];
        if (list is null || !list.IsArray)
        {
            list = JsonData.NewArray();
            json[LanguageKey] = list;
        }
        if (list.Elements.Any(e => (string)e == language)) return;
        list.Add(language);
    }

    public List<string> LoadLanguageList()
    {
        var list = json[LanguageKey];
        return list is { IsArray: true } ? list.Elements.Select(e => (string)e).ToList() : [];
    }

    /// <summary>Saves the registry to "important.json" (temp file + rename).</summary>
    public void UpdateEnd() => SavedDocument.Save(PathUtil.UpdatedConfPath, json);

    /// <summary>Deletes the recorded files, empties and saves the registry, and drops the singleton.</summary>
    public void Clear()
    {
        foreach (var kind in Kinds)
        {
            if (json[kind] is not { IsArray: true } list) continue;
            foreach (var entry in list.Elements)
            {
                var path = ForcePath((string)entry["name"] + kind);
                if (path is not null && File.Exists(path)) File.Delete(path);
            }
        }
        json = JsonData.NewObject();
        UpdateEnd();
        m_instance = null;
    }

    public void LoadLua(Action<string, byte[]?>? callBack, string? filter) => load(PathUtil.UpdateLuaSuffix, callBack, filter);
    public void LoadBean(Action<string, byte[]?>? callBack, string? filter) => load(PathUtil.UpdateBeanSuffix, callBack, filter);
    public void LoadDep(Action<string, byte[]?>? callBack, string? filter) => load(PathUtil.UpdateDepSuffix, callBack, filter);
    public void LoadLanguage(Action<string, byte[]?>? callBack, string? filter) => load(PathUtil.UpdateLanguageSuffix, callBack, filter);

    private void load(string suffix, Action<string, byte[]?>? callBack, string? filter)
    {
        if (callBack is null || json[suffix] is not { IsArray: true } array) return;
        IEnumerable<JsonData> entries = array.Elements.ToList();
        // Tables are applied in ascending version order; equal versions keep the registry's order.
        if (suffix == PathUtil.UpdateDepSuffix || suffix == PathUtil.UpdateLanguageSuffix) entries = entries.OrderBy(e => (int)e["ver"]);
        foreach (var entry in entries)
        {
            string name = entry["name"];
            if (!string.IsNullOrEmpty(filter) && filter != name) continue;
            var path = ForcePath(name + suffix);
            if (path is null || !File.Exists(path)) continue;
            byte[]? bytes;
            try
            {
                bytes = PathUtil.Unzip(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                // One unreadable delivered file must not stop start-up: skip it, the built-in table stays.
                Debuger.Err("更新文件无法读取，已跳过：" + name + suffix, e.Message);
                continue;
            }
            callBack(name, bytes);
        }
    }

    private static string? ForcePath(string fileName)
    {
        try
        {
            return PathUtil.GetForceABPath(fileName);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    internal static void Reset() => m_instance = null;
}
