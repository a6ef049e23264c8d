using System.Globalization;
using System.Text;
using Platform;
using Shell;

namespace Pack;

/// <summary>
/// The development server's content tree from "Server/server.json" of a content folder: every bundle there under
/// "ab/VERSION/FILE" (the bundle downloader's URL form with the base "ab/{0}/"), and the background file list
/// "ab/back_files.json" that names them with version, MD5, size and level.
/// </summary>
public static class ServerTree
{
    public const string ManifestName = "server.json";
    public const string BundleFolder = "ab";
    public const string FileListName = "back_files.json";

    /// <summary>The download base the client uses under the tree's URL; "{0}" is the file's version.</summary>
    public const string DownloadBase = BundleFolder + "/{0}/";

    /// <summary>Files of the tree by path relative to its root; empty when the folder has no server manifest.</summary>
    public static SortedDictionary<string, byte[]> Build(string contentDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var serverDir = Path.Combine(contentDir, "Server");
        var manifestPath = Path.Combine(serverDir, ManifestName);
        if (!File.Exists(manifestPath)) return files;

        var list = JsonData.NewArray();
        foreach (var source in ContentManifest.Load(manifestPath).Bundles)
        {
            var key = ContentPacker.KeyOf(source.Name);
            if (!SafePath.IsSafeKey(key)) throw new InvalidDataException("bad bundle name in " + manifestPath + ": " + source.Name);
            var bytes = ContentPacker.BuildBundle(serverDir, source);
            // The downloader asks for the file name alone under the versioned base, language folder or not.
            var version = source.Version.ToString(CultureInfo.InvariantCulture);
            files[BundleFolder + "/" + version + "/" + Path.GetFileName(key)] = bytes;

            var entry = JsonData.NewObject();
            entry["res"] = key;
            entry["md5"] = PathUtil.GetMd5(bytes);
            entry["ver"] = source.Version;
            entry["size"] = bytes.Length;
            entry["level"] = 0;
            list.Add(entry);
        }
        var doc = JsonData.NewObject();
        doc["files"] = list;
        // The list's readers require the key; the download bases themselves come from the version document.
        doc["urls"] = JsonData.NewArray();
        files[BundleFolder + "/" + FileListName] = Encoding.UTF8.GetBytes(doc.ToIndentedJson());
        return files;
    }
}
