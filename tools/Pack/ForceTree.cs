using System.Text;
using Platform;
using Shell;

namespace Pack;

/// <summary>
/// The demo's forced update from "Force/force.json" of a content folder: its bundles, its tables and scripts zipped
/// with the zip password as ".bbytes" and ".lbytes", and the newer game logic as "ds_pkg_352_.bytes", all under
/// "force/VERSION/" (the forced download base "force/{0}/" plus the file key), and the forced file list naming them,
/// at the version document's "forceResUrl" for every environment of the local configuration. "faults.json" paces
/// each file so that a progress bar visibly moves.
/// </summary>
public static class ForceTree
{
    public const string Folder = "Force";
    public const string ManifestName = "force.json";
    public const string ListUrlKey = "forceResUrl";
    public const string FaultsName = "faults.json";
    /// <summary>Every file takes about this long to arrive; they arrive side by side.</summary>
    private const int PaceSeconds = 4;

    /// <summary>Files by path relative to the server tree; empty without a manifest.</summary>
    /// <remarks>Templates of the delivered bundles are checked with the package's <paramref name="packageBundles"/> beside them.</remarks>
    public static SortedDictionary<string, byte[]> Build(string contentDir, byte[] nextGameLogic, string password,
        IReadOnlyDictionary<string, byte[]>? packageBundles = null, bool strictTemplateTypes = false)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = Path.Combine(contentDir, Folder);
        var manifestPath = Path.Combine(dir, ManifestName);
        if (!File.Exists(manifestPath)) return files;
        var manifest = ContentManifest.Load(manifestPath);
        int version = JsonData.Parse(File.ReadAllText(manifestPath, Encoding.UTF8))["version"];
        if (version <= 0) throw new InvalidDataException(manifestPath + " needs a positive \"version\"");

        var delivered = new List<(string Res, byte[] Bytes, int Version)>();
        foreach (var source in manifest.Bundles)
            delivered.Add((ContentPacker.KeyOf(source.Name), ContentPacker.BuildBundle(dir, source), source.Version));
        var available = new Dictionary<string, byte[]>(packageBundles ?? new Dictionary<string, byte[]>(), StringComparer.Ordinal);
        foreach (var (res, bytes, _) in delivered) available[res] = bytes;
        TemplateCheck.Run(available, delivered.Select(d => d.Res).ToArray(), nextGameLogic, strictTemplateTypes, "the forced update");
        foreach (var (name, bytes) in Sources(dir, manifest.Config))
            delivered.Add((name + PathUtil.UpdateBeanSuffix, UpdateZip.Create(name, bytes, password), version));
        foreach (var (name, bytes) in Sources(dir, manifest.Scripts))
            delivered.Add((name + PathUtil.UpdateLuaSuffix, UpdateZip.Create(name, bytes, password), version));
        if (Filler(JsonData.Parse(File.ReadAllText(manifestPath, Encoding.UTF8))["filler"], version) is { } filler) delivered.Add(filler);
        if (nextGameLogic.Length > 0)
            delivered.Add((PathUtil.DllScriptBundleName, UpdateZip.Create(PathUtil.DllScriptBundleName, nextGameLogic, password), version));

        var list = JsonData.NewArray();
        var faults = JsonData.NewObject();
        foreach (var (res, bytes, ver) in delivered)
        {
            if (!SafePath.IsSafeKey(res)) throw new InvalidDataException("bad file name in " + manifestPath + ": " + res);
            var path = "force/" + ver + "/" + res;
            files[path] = bytes;
            var entry = JsonData.NewObject();
            entry["res"] = res;
            entry["md5"] = PathUtil.GetMd5(bytes);
            entry["ver"] = ver;
            entry["size"] = bytes.Length;
            entry["level"] = 0;
            list.Add(entry);
            var pace = JsonData.NewObject();
            pace["bytesPerSecond"] = Math.Max(1024, bytes.Length / PaceSeconds);
            faults["/" + path] = pace;
        }
        var doc = JsonData.NewObject();
        doc["files"] = list;
        doc["title"] = "Update";
        doc["tip"] = "english+The update needs {0} MB over mobile data. Download now?;chinese+更新需要使用移动数据 {0} MB，现在下载吗？";
        var listBytes = Encoding.UTF8.GetBytes(doc.ToIndentedJson());
        foreach (var listPath in ListPaths(contentDir, version)) files[listPath] = listBytes;
        files[FaultsName] = Encoding.UTF8.GetBytes(faults.ToIndentedJson());
        return files;
    }

    /// <summary>
    /// A generated bundle of "filler" {"name", "bytes"}: a few megabytes of fixed pseudo-random data, so that the
    /// demo's update has a size worth a progress bar without binary files in the sources.
    /// </summary>
    private static (string Res, byte[] Bytes, int Version)? Filler(JsonData? filler, int version)
    {
        if (filler is not { IsObject: true }) return null;
        string name = filler["name"];
        int size = filler["bytes"];
        if (name.Length == 0 || size <= 0 || size > 64 * 1024 * 1024) throw new InvalidDataException("\"filler\" needs a name and 1 to 64 MiB of bytes");
        var data = new byte[size];
        new Random(size).NextBytes(data);
        var key = ContentPacker.KeyOf(name);
        return (key, new BundleWriter(key).Add(name, AssetKind.Bytes, data).ToArray(), version);
    }

    private static List<KeyValuePair<string, byte[]>> Sources(string dir, string sub)
    {
        if (string.IsNullOrEmpty(sub) || !Directory.Exists(Path.Combine(dir, sub))) return [];
        return Directory.GetFiles(Path.Combine(dir, sub)).Order(StringComparer.Ordinal)
            .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToList();
    }

    /// <summary>The list's place as the client builds it: {0} channel id, {1} configuration tag, {2} version.</summary>
    private static IEnumerable<string> ListPaths(string contentDir, int version)
    {
        var launcher = Path.Combine(contentDir, LauncherDocuments.Folder);
        var versionPath = Path.Combine(launcher, LauncherDocuments.VersionSource);
        var localPath = Path.Combine(launcher, LauncherDocuments.LocalConfigSource);
        if (!File.Exists(versionPath) || !File.Exists(localPath)) return [];
        string template = JsonData.Parse(File.ReadAllText(versionPath, Encoding.UTF8))[ListUrlKey];
        if (template.Length == 0 || template.StartsWith("http", StringComparison.Ordinal)) return [];
        var channelId = LauncherDocuments.ChannelId(Path.Combine(contentDir, "BuiltIn", "channel.json"));
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, section) in JsonData.Parse(File.ReadAllText(localPath, Encoding.UTF8)).Members)
        {
            if (!section.ContainsKey("configTag")) continue;
            var relative = Framework.Placeholders.Fill(template, channelId, (string)section["configTag"], version);
            if (!SafePath.IsSafeKey(relative)) throw new InvalidDataException("bad " + ListUrlKey + " in " + versionPath + ": " + relative);
            paths.Add(relative);
        }
        return paths;
    }
}
