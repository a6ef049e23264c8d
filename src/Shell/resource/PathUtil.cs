using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Platform;

namespace Shell;

/// <summary>
/// Every file location of the resource subsystem: the forced-update, background and built-in roots
/// bundles are read from, the configuration folder and its fixed files, the rule that turns a bundle
/// name into a file name, clearing of the persistent folders, reading of packed data files and MD5 text.
/// Paths use "/" and follow the persistent folder of the running application, so they are computed
/// on each request rather than cached.
/// </summary>
public static class PathUtil
{
    public const string BuildInVersionConfigName = "LocalConfig.json";
    public const string DllScriptBundleName = "ds_pkg_352_.bytes";
    public const string LuaScriptsBundleName = "ls_pkg_352_.bytes";
    public const string ConfigBundleName = "cb_pkg_352_.bytes";
    public const string BuildinDepConfName = "dc_pkg_352_.bytes";
    public const string LanguageConfName = "lg_pkg_352_.bytes";
    public const string BuildInFileListName = "buildin_res_list.bytes";
    public const string NameRefName = "res_name_ref_map.bytes";
    public const string UpdateLuaSuffix = ".lbytes";
    public const string UpdateBeanSuffix = ".bbytes";
    public const string UpdateDepSuffix = ".dbytes";
    public const string UpdateLanguageSuffix = ".lgbytes";

    /// <summary>Zip password of packed data files when the setting "zipPassword" is not set.</summary>
    public const string DefaultZipPassword = "7413";
    private static string? _byteCode;

    /// <summary>Current resource language, used as a language sub-folder; empty until start-up sets it.</summary>
    public static string resLanguage = string.Empty;

    public static string abSuffix => ".9";
    public static string bytesSuffix => ".bytes";

    /// <summary>Built-in root for direct file reads (the assets folder beside the executable).</summary>
    public static string abBuildinPath => AppInfo.BuiltInPath + "/";

    /// <summary>Web form of the built-in root.</summary>
    public static string abBuildinWWWPath => "file://" + AppInfo.BuiltInPath + "/";

    /// <summary>Background-download folder (bundles fetched during play).</summary>
    public static string abBackPath => AppInfo.PersistentDataPath + "/ab/";

    /// <summary>Forced-update folder (files fetched before play).</summary>
    public static string abforcepath => AppInfo.PersistentDataPath + "/force/";

    /// <summary>The fetcher's disk cache of small remote files.</summary>
    public static string WWWCachePath => AppInfo.PersistentDataPath + "/x4/";

    public static string ForceFileListOutPath => GetConfigPath() + "force.conf";
    public static string ForceFileTmpLoadedPath => GetConfigPath() + "tmpLoaded.conf";
    public static string UpdatedConfPath => GetConfigPath() + "important.json";
    public static string BackLocalConfigPath => GetConfigPath() + "local.conf";
    public static string BackServerConfigPath => GetConfigPath() + "server.conf";

    /// <summary>
    /// Zip password of updated packed data files: the setting "zipPassword" (default "7413"), replaced
    /// at run time by the version document's "byteCode". It is a secret and is never logged.
    /// </summary>
    public static string ByteCode
    {
        get => _byteCode ?? Settings.Get("zipPassword", DefaultZipPassword);
        set => _byteCode = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// Whether the dependency tables list a variant of this bundle for the current language.
    /// The dependency tables install their answer here; until then no bundle has a variant.
    /// </summary>
    internal static Func<string, bool> HasLanguageVariant = _ => false;

    public static string GetConfigPath() => AppInfo.PersistentDataPath + "/config/";

    public static string GetForceABPath(string? name) => BundlePath(abforcepath, name);
    public static string GetBackABPath(string? name) => BundlePath(abBackPath, name);
    public static string GetABBuildinPath(string? name) => BundlePath(abBuildinPath, name);
    public static string GetWWWABBuildInPath(string? name) => BundlePath(abBuildinWWWPath, name);

    /// <summary>Base URL + file name; never a language sub-folder.</summary>
    public static string GetServerPath(string baseUrl, string name) => baseUrl + FileName(name);

    /// <summary>The forced copy, else the background copy, else the built-in path (which may not exist).</summary>
    public static string GetABPath(string name, bool wwwForm)
    {
        var force = GetForceABPath(name);
        if (File.Exists(force)) return force;
        var back = GetBackABPath(name);
        if (File.Exists(back)) return back;
        return wwwForm ? GetWWWABBuildInPath(name) : GetABBuildinPath(name);
    }

    public static bool IsInUpdateFolder(string name) =>
        File.Exists(GetForceABPath(name)) || File.Exists(GetBackABPath(name));

    /// <summary>
    /// Creates the configuration, background and forced folders where missing, and removes from them, from the
    /// fetcher's cache and from the preferences' folder the temporary files of writes that a killed process left behind.
    /// </summary>
    public static void InitPath()
    {
        Directory.CreateDirectory(GetConfigPath());
        Directory.CreateDirectory(GetBackABPath(string.Empty));
        Directory.CreateDirectory(GetForceABPath(string.Empty));
        RemoveWriteLeftovers(AppInfo.PersistentDataPath, recursive: false);
        RemoveWriteLeftovers(GetConfigPath(), recursive: false);
        RemoveWriteLeftovers(abforcepath, recursive: true);
        RemoveWriteLeftovers(abBackPath, recursive: true);
        RemoveWriteLeftovers(WWWCachePath, recursive: false);
    }

    private static void RemoveWriteLeftovers(string folder, bool recursive)
    {
        var (removed, failed) = AtomicFile.RemoveLeftovers(folder, recursive);
        foreach (var path in removed) Debuger.Log("PathUtil: removed the temporary file of an interrupted write", path);
        foreach (var (path, error) in failed) Debuger.Err("PathUtil: cannot remove the temporary file of an interrupted write", path, error);
    }

    /// <summary>Deletes the forced-update state; the background tables stay. The router forgets the forced list.</summary>
    public static void ClearForce()
    {
        ABManager.Current?.ForgetForced();
        DeleteFile(UpdatedConfPath);
        DeleteFile(ForceFileListOutPath);
        DeleteFile(ForceFileTmpLoadedPath);
        EmptyFolder(abforcepath);
    }

    /// <summary>Deletes the background-download state; the forced lists stay. The router forgets its version tables.</summary>
    public static void ClearBack()
    {
        ABManager.Current?.ForgetBackground();
        DeleteFile(BackLocalConfigPath);
        DeleteFile(BackServerConfigPath);
        EmptyFolder(abBackPath);
    }

    /// <summary>Empties the configuration, forced and background folders; the router forgets every table they held.</summary>
    public static void ClearConfigAndForceAndBack()
    {
        if (ABManager.Current is { } router)
        {
            router.ForgetForced();
            router.ForgetBackground();
        }
        EmptyFolder(GetConfigPath());
        EmptyFolder(abforcepath);
        EmptyFolder(abBackPath);
    }

    /// <summary>A packed data file: the forced-update copy unzipped, else the text asset of that name
    /// in the packed built-in file; null when neither exists.</summary>
    public static byte[]? LoadBytes(string name)
    {
        var force = GetForceABPath(name);
        if (File.Exists(force)) return Unzip(File.ReadAllBytes(force));
        return LoadBuiltInBytes(name);
    }

    /// <summary>The packed data file of the package: the text asset `name` of the bundle `name` in the packed built-in file (which stays loaded); null without one.</summary>
    public static byte[]? LoadBuiltInBytes(string name) =>
        BibManager.Singleton.LoadAssetBundle(name)?.LoadAsset<BytesAsset>(name)?.Bytes;

    /// <summary>
    /// The first entry of a zip archive protected with <see cref="ByteCode"/>. The inflated size is
    /// capped by the setting "zip.maxEntryBytes" and must match the size the entry declares.
    /// Every failure of a damaged or hostile archive is an <see cref="InvalidDataException"/>, so the
    /// callers' one filter skips the file with its log line.
    /// </summary>
    public static byte[]? Unzip(byte[]? bytes)
    {
        if (bytes is null) return null;
        try
        {
            return UnzipFirstEntry(bytes);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The zip library lets argument, index and its own exceptions out of damaged headers and streams.
            throw new InvalidDataException("damaged zip archive: " + e.Message, e);
        }
    }

    private static byte[] UnzipFirstEntry(byte[] bytes)
    {
        long cap = Math.Max(0, Settings.GetInt("zip.maxEntryBytes", 256 * 1024 * 1024));
        using var zip = new ZipInputStream(new MemoryStream(bytes, writable: false)) { Password = ByteCode };
        var entry = zip.GetNextEntry() ?? throw new InvalidDataException("zip archive holds no entry");
        if (entry.Size > cap) throw new InvalidDataException("zip entry larger than " + cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");

        // The output grows with what the inflater gives, so memory follows the data rather than what the header
        // declares; with a declared size the last step lands on it exactly and needs no final copy.
        // Read before inflating: the reader updates the entry from a trailing descriptor once the data is through.
        long declared = entry.Size;
        long limit = declared >= 0 ? declared : cap;
        var buffer = new byte[Math.Min(limit, UnzipFirstBytes)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == limit)
                {
                    if (zip.ReadByte() < 0) break;
                    throw new InvalidDataException(declared >= 0 ? "zip entry longer than its declared size"
                        : "zip entry larger than " + cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                }
                Array.Resize(ref buffer, (int)Math.Min(Math.Min(limit, Array.MaxLength), 2L * buffer.Length));
            }
            int n = zip.Read(buffer, filled, buffer.Length - filled);
            if (n <= 0) break;
            filled += n;
        }
        if (declared >= 0 && filled != declared) throw new InvalidDataException("zip entry shorter than its declared size");
        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    /// <summary>The output's first allocation; it doubles from there as the entry inflates.</summary>
    private const int UnzipFirstBytes = 64 * 1024;

    /// <summary>MD5 digest as 32 upper-case hexadecimal digits.</summary>
    public static string GetMd5(byte[] bytes) => Convert.ToHexString(Md5.HashData(bytes));

    /// <summary>MD5 of a file's content as <see cref="GetMd5"/> gives it, read in pieces so a large file is never whole in memory.</summary>
    public static string GetFileMd5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var md5 = new IncrementalMd5();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) md5.Append(buffer.AsSpan(0, n));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexString(md5.Finish());
    }

    private static string FileName(string name) => name.Contains('.') ? name : name + abSuffix;

    private static string BundlePath(string root, string? name)
    {
        if (string.IsNullOrEmpty(name)) return root;
        var key = FileName(name);
        if (!string.IsNullOrEmpty(resLanguage) && HasLanguageVariant(name)) key = resLanguage + "/" + key;
        if (!SafePath.IsSafeKey(key)) throw new ArgumentException("unsafe file key: " + key, nameof(name));
        return root + key;
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    private static void EmptyFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly))
            if (File.Exists(file)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(folder))
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
