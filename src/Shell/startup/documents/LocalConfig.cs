using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The client's local configuration: the environment of the server side ("formal" or a test environment), the
/// versions of the installed package, its configuration tag and full-package flag, the channel's base URLs, the
/// version document's URLs and the build settings. It compares the packaged document (built-in "LocalConfig",
/// JSON text) with the copy cached in the configuration folder (saved form), to tell whether the installed package
/// is newer or older than the one that ran before. Every URL, tag and flag that drives downloads is read from the
/// packaged document only; the writable cached copy contributes its versions, so a tampered cache cannot redirect
/// downloads. A stroke code per environment, registered with the log window, picks the environment of the next
/// start (only while the setting "localConfig.envSwitch" allows it). Main thread only.
/// </summary>
public sealed class LocalConfig
{
    public const string FORMAL_KEY = "formal";
    public const string LOCAL_CONF_KEY = "LC_URL_ADREE_Key";
    public const string FakeTagName = "fake.tag";

    private static LocalConfig? instance;

    public static LocalConfig Singleton => instance ??= new LocalConfig();

    /// <summary>Whether the environment strokes are registered (setting "localConfig.envSwitch"; on in debug builds, off otherwise).</summary>
    public static bool EnvironmentSwitchEnabled => Settings.GetBool("localConfig.envSwitch",
#if DEBUG
        true
#else
        false
#endif
    );

    /// <summary>The package holds every resource: the bundle router starts no download for a newer server version.</summary>
    public bool FullPackage { get; set; } = true;

    public int LocalAppVersion { get; private set; }
    public string ConfigTag { get; private set; } = string.Empty;
    public int LocalForceResVersion { get; private set; }
    public int PacakgeForceResVersion { get; private set; }
    public bool IsNewApp { get; private set; }
    public bool IsOldApp { get; private set; }
    public bool IsFake { get; private set; }
    public bool IsAutoSelectServerList { get; private set; }
    public List<string> ConfigUrlList { get; } = new();
    /// <summary>The section in use.</summary>
    public JsonData? usingJson { get; private set; }
    /// <summary>The document in use (packaged or cached).</summary>
    public JsonData? json { get; private set; }
    public string cachePath { get; private set; } = string.Empty;
    public List<string> channelUrlList { get; } = new();
    /// <summary>The "setting" object of the packaged "formal" section.</summary>
    public JsonData? buildJson { get; private set; }

    /// <summary>The packaged document, whose strokes and URLs are the ones used.</summary>
    private JsonData? packaged;

    public void Init()
    {
        json = null;
        usingJson = null;
        IsNewApp = false;
        FullPackage = true;

        var folder = PathUtil.GetConfigPath();
        cachePath = folder + PathUtil.BuildInVersionConfigName;
        Directory.CreateDirectory(folder);

        JsonData? cached = null;
        if (File.Exists(cachePath))
        {
            try
            {
                var doc = SavedDocument.Load(cachePath);
                if (doc.IsObject) cached = doc;
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }

        packaged = null;
        var text = BuiltIn.LoadText(Path.GetFileNameWithoutExtension(PathUtil.BuildInVersionConfigName));
        if (JsonData.TryParse(text, out var parsed) && parsed is { IsObject: true }) packaged = parsed;
        if (packaged is null)
        {
            Debuger.Err("LocalConfig: the packaged document \"LocalConfig\" is missing or not a JSON object; no environment, versions or URLs");
            return;
        }

        var env = Prefs.GetString(LOCAL_CONF_KEY, FORMAL_KEY);
        var packagedSection = Section(packaged, env);
        if (packagedSection is null && env != FORMAL_KEY)
        {
            Debuger.Err("LocalConfig: the packaged document has no environment \"" + env + "\"; using \"" + FORMAL_KEY + "\"");
            env = FORMAL_KEY;
            packagedSection = Section(packaged, env);
        }
        if (packagedSection is null)
        {
            Debuger.Err("LocalConfig: the packaged document has no \"" + FORMAL_KEY + "\" section; no environment, versions or URLs");
            return;
        }
        IsFake = env != FORMAL_KEY;
        var cachedSection = cached is null ? null : Section(cached, env);

        if (packagedSection.ContainsKey("autoSelectServerList")) IsAutoSelectServerList = packagedSection["autoSelectServerList"];

        if (cachedSection is null || !cachedSection.ContainsKey("appVer"))
        {
            Use(packaged, packagedSection);
        }
        else
        {
            int packagedApp = packagedSection["appVer"], cachedApp = cachedSection["appVer"];
            if (packagedApp == cachedApp)
            {
                if ((int)packagedSection["forceResVer"] > (int)cachedSection["forceResVer"])
                {
                    Use(packaged, packagedSection);
                    IsNewApp = true;
                }
                else
                {
                    Use(cached!, cachedSection);
                }
            }
            else
            {
                Use(packaged, packagedSection);
                if (packagedApp < cachedApp) IsOldApp = true;
                else IsNewApp = true;
            }
        }

        PacakgeForceResVersion = packagedSection["forceResVer"];

        channelUrlList.Clear();
        var urls = packaged[FORMAL_KEY]?["channelUrl"]?[ChannelManager.ChannelName];
        if (urls is not null)
        {
            foreach (var entry in urls.Elements)
            {
                if (entry.IsValue) channelUrlList.Add(entry.Text!);
                else Debuger.Err("LocalConfig: a channel URL that is not a text is skipped", entry.ToJson());
            }
        }

        var section = usingJson!;
        if (section.ContainsKey("appVer"))
        {
            ConfigUrlList.Clear();
            if (IsFake) Debuger.Log("你发现了一个惊天大秘密,当前fake配置", env);
            LocalAppVersion = section["appVer"];
            LocalForceResVersion = section["forceResVer"];
            FullPackage = packagedSection["fullPackage"];
            ConfigTag = packagedSection["configTag"];
            MakeUrlList(packagedSection["configUrl"], ConfigUrlList);
        }

        if (EnvironmentSwitchEnabled)
        {
            foreach (var (_, member) in packaged.Members)
            {
                string cmd = member["cmd"];
                if (!string.IsNullOrEmpty(cmd)) Debuger.AddTrigger(cmd, onFakeTriggerd);
            }
        }

        var setting = packaged[FORMAL_KEY]?["setting"];
        buildJson = setting is { IsObject: true } ? setting : null;

        Debuger.Log(section.ToJson());
    }

    private void Use(JsonData document, JsonData section)
    {
        json = document;
        usingJson = section;
    }

    private static JsonData? Section(JsonData document, string name) => document[name] is { IsObject: true } s ? s : null;

    /// <summary>A build setting of the packaged "formal" section; empty text when absent.</summary>
    public string GetSetting(string key)
    {
        if (buildJson is null || key is null) return string.Empty;
        return buildJson[key];
    }

    /// <summary>Fills <paramref name="list"/> with each channel base URL + <paramref name="suffix"/>, or with the suffix alone once when it is a whole URL.</summary>
    public void MakeUrlList(string? suffix, List<string> list)
    {
        suffix ??= string.Empty;
        list.Clear();
        foreach (var baseUrl in channelUrlList)
        {
            if (suffix.StartsWith("http", StringComparison.Ordinal))
            {
                list.Add(suffix);
                break;
            }
            list.Add(baseUrl + suffix);
        }
    }

    /// <summary>The channel base URL at <paramref name="index"/>, the first one for an index out of range, empty text when there is none.</summary>
    public string GetChannelUrl(int index)
    {
        if (channelUrlList.Count == 0) return string.Empty;
        if (index < 0 || index >= channelUrlList.Count) index = 0;
        return channelUrlList[index];
    }

    /// <summary>Raises the local forced-resource version and writes the whole document in use to the cached copy.</summary>
    public void SaveToLocal(int version)
    {
        if (json is null || usingJson is null || LocalForceResVersion >= version) return;
        WriteForceResVersion(version);
    }

    /// <summary>
    /// Lowers the local forced-resource version to the package's and saves it, so that the next start fetches the
    /// forced list again (a forced file was found damaged).
    /// </summary>
    public void ResetForceResVersion()
    {
        if (json is null) Init();
        if (json is null || usingJson is null || LocalForceResVersion <= PacakgeForceResVersion) return;
        WriteForceResVersion(PacakgeForceResVersion);
    }

    /// <summary>Sets the version in the section in use and writes the whole document to the cached copy; the caller checked both exist.</summary>
    private void WriteForceResVersion(int version)
    {
        LocalForceResVersion = version;
        usingJson!["forceResVer"] = version;
        try
        {
            SavedDocument.Save(cachePath, json!);
        }
        catch (Exception e)
        {
            Debuger.Err("写入磁盘出错 LocalConfig", e.Message, e.StackTrace);
            StartupTip.Singleton.TipWriteFileError("LocalConfig", null, null);
        }
    }

    /// <summary>The environment switch: the environment whose "cmd" is <paramref name="code"/> is used from the next start.</summary>
    public void onFakeTriggerd(string code)
    {
        if (packaged is null) return;
        foreach (var (name, member) in packaged.Members)
        {
            if ((string)member["cmd"] != code) continue;
            var marker = AppInfo.PersistentDataPath + "/" + FakeTagName;
            try
            {
                if (name == FORMAL_KEY)
                {
                    Debuger.Log("你已经切回Formal配置，重启生效");
                    if (File.Exists(marker)) File.Delete(marker);
                }
                else
                {
                    Debuger.Log("你发现了一个秘密，已切换至fake配置，重启生效", name);
                    if (!File.Exists(marker)) AtomicFile.WriteAllText(marker, "1");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debuger.Err("LocalConfig: marker file", e.Message);
            }
            IsFake = name != FORMAL_KEY;
            Prefs.SetString(LOCAL_CONF_KEY, name);
            Prefs.Save();
            return;
        }
    }

    internal static void ResetForTests() => instance = null;
}
