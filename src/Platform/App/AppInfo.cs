using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Platform;

/// <summary>Facts about the running application and the device, and the quit request.</summary>
public static class AppInfo
{
    public const string DeviceIdKey = "platform.deviceId";

    private static string? _persistentOverride;
    private static string? _builtInOverride;
    private static string? _createdFolder;
    private static NetworkReachability? _reachability;
    private static string[]? _args;

    /// <summary>Any handler returning false refuses the quit.</summary>
    public static event Func<bool>? WantsToQuit;

    public static event Action? Quitting;

    /// <summary>
    /// Writable folder of this install, without a trailing separator: setting "dataDir", else the environment
    /// variable SHELL_DATA_DIR, else $XDG_DATA_HOME (or ~/.local/share) + "/client-shell". Made on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = Trim(Path.GetFullPath(ResolvePersistent()));
            if (_createdFolder != path)
            {
                Directory.CreateDirectory(path);
                _createdFolder = path;
            }
            return path;
        }
    }

    /// <summary>
    /// Makes the persistent data folder if needed; false with the folder and the reason when it cannot be made
    /// (a read-only place, a path through a file), so a host can say so before anything tries to write there.
    /// </summary>
    public static bool TryCreatePersistentDataPath(out string folder, [NotNullWhen(false)] out string? error)
    {
        error = null;
        folder = ResolvePersistent();
        try
        {
            folder = PersistentDataPath;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = NotAFolder(folder, e) ?? e.Message;
            return false;
        }
    }

    /// <summary>
    /// Why a path cannot be a folder, or null when the failure is another one (a denial, a full disk). The
    /// system's own texts for such a path only say that something is missing or already exists.
    /// </summary>
    private static string? NotAFolder(string folder, Exception failure)
    {
        try
        {
            var path = Trim(Path.GetFullPath(folder));
            for (var dir = path; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (Directory.Exists(dir))
                    return dir != path && failure is FileNotFoundException or DirectoryNotFoundException
                        ? dir + " takes no new folders"
                        : null;
                if (Path.Exists(dir)) return dir + " is a file, not a folder";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return null;
    }

    /// <summary>Built-in resources: "assets" beside the executable, or SHELL_ASSETS_DIR.</summary>
    public static string BuiltInPath =>
        Trim(Path.GetFullPath(_builtInOverride
            ?? NonEmpty(Environment.GetEnvironmentVariable("SHELL_ASSETS_DIR"))
            ?? Path.Combine(AppContext.BaseDirectory, "assets")));

    public static string Identifier => Settings.Get("identifier", "com.clientshell.app");

    public static string Version => Settings.Get("version", EntryVersion());

    public static string[] CommandLineArgs
    {
        get => (string[])(_args ?? Environment.GetCommandLineArgs()).Clone();
        internal set => _args = value;
    }

    /// <summary>True while the game runs; tools set it to false (each host starts with true).</summary>
    public static bool IsPlaying { get; set; } = true;

    public static PlatformKind PlatformKind => PlatformKind.Desktop;

    public static SystemLanguage SystemLanguage => LanguageOf(SystemLocale.UiName());

    /// <summary>A per-install id, made once and kept in the preferences.</summary>
    public static string DeviceId
    {
        get
        {
            var id = Prefs.GetString(DeviceIdKey);
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(DeviceIdKey, id);
            Prefs.Save();
            return id;
        }
    }

    /// <summary>
    /// The network state; tests and tools may set it, which fixes it until the next host. A desktop has no mobile
    /// data, so the setting "app.reachability" ("none", "mobile" or "lan") stands in for the device's answer;
    /// without it a present network counts as the local network.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get => _reachability ?? ConfiguredReachability() ?? (SafeNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable);
        set => _reachability = value;
    }

    /// <summary>Starts the program that opens web pages; tests replace it to see the URL.</summary>
    public static Func<string, bool> UrlLauncher { get; set; } = LaunchBrowser;

    public static bool QuitRequested { get; private set; }

    /// <summary>Opens an http or https address in the system browser; anything else is refused with a log line.</summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebUrl(url, out var uri))
        {
            EngineConsole.Warning("only http and https addresses are opened: " + url);
            return false;
        }
        return UrlLauncher(uri.AbsoluteUri);
    }

    /// <summary>Whether the text is an absolute http or https address, the only kind a web page is opened for.</summary>
    public static bool IsWebUrl(string? url, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Asks the quit hooks; unless one refuses, the host ends after the current frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        var handlers = WantsToQuit;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                bool allowed;
                try
                {
                    allowed = ((Func<bool>)handler)();
                }
                catch (Exception e)
                {
                    EngineConsole.Exception(e);
                    allowed = true;
                }
                if (!allowed)
                {
                    EngineConsole.Log("quit refused by a quit hook");
                    return;
                }
            }
        }
        QuitRequested = true;
    }

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    internal static (Func<bool>? WantsToQuit, Action? Quitting) Hooks
    {
        get => (WantsToQuit, Quitting);
        set
        {
            WantsToQuit = value.WantsToQuit;
            Quitting = value.Quitting;
        }
    }

    /// <summary>Puts the per-run state back for a new host.</summary>
    internal static void Reset(string? persistentDataPath, string? builtInPath)
    {
        _persistentOverride = persistentDataPath;
        _builtInOverride = builtInPath;
        _createdFolder = null;
        _reachability = null;
        _args = null;
        QuitRequested = false;
        IsPlaying = true;
        UrlLauncher = LaunchBrowser;
    }

    /// <summary>The system language of a UI culture (the desktop has no other source of it).</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture) => LanguageOf(culture.Name);

    /// <summary>
    /// The system language of a locale name ("zh-Hant-HK", "pt_BR"): its language, and for Chinese the script,
    /// else the region, picks the written form; "" and unknown languages give <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageOf(string localeName)
    {
        var parts = localeName.Split('-', '_');
        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            SystemLanguage? byRegion = null;
            foreach (var part in parts.AsSpan(1))
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANS" or "CHS": return SystemLanguage.ChineseSimplified;
                    case "HANT" or "CHT": return SystemLanguage.ChineseTraditional;
                    case "CN" or "SG": byRegion ??= SystemLanguage.ChineseSimplified; break;
                    case "TW" or "HK" or "MO": byRegion ??= SystemLanguage.ChineseTraditional; break;
                }
            }
            return byRegion ?? SystemLanguage.Chinese;
        }
        return language switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sh" or "hr" or "sr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string ResolvePersistent()
    {
        if (_persistentOverride is not null) return _persistentOverride;
        if (Settings.TryGetOverride("dataDir", out var set) && set.Length > 0) return set;
        if (NonEmpty(Environment.GetEnvironmentVariable("SHELL_DATA_DIR")) is { } env) return env;
        if (NonEmpty(Settings.Get("dataDir")) is { } configured) return configured;
        var home = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"))
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "client-shell");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string Trim(string path)
    {
        var trimmed = path.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return trimmed.Length == 0 ? path : trimmed;
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static NetworkReachability? ConfiguredReachability() =>
        Settings.Get("app.reachability").Trim().ToLowerInvariant() switch
        {
            "none" or "0" => NetworkReachability.NotReachable,
            "mobile" or "carrier" or "1" => NetworkReachability.ViaCarrier,
            "lan" or "2" => NetworkReachability.ViaLocalArea,
            _ => null,
        };

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    private static bool LaunchBrowser(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineConsole.Error("could not open the browser: " + e.Message);
            return false;
        }
    }
}
