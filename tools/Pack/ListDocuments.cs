using System.Text;
using Framework;
using Platform;
using Shell;

namespace Pack;

/// <summary>
/// The documents shown before login from "Lists/" of a content folder, placed in the server tree at the addresses
/// the version document names for them ("serverListUrl", "noticeUrl", "maintainUrl" and their review-mark forms),
/// filled with the channel id and each environment's configuration tag as the client fills them.
/// </summary>
public static class ListDocuments
{
    public const string Folder = "Lists";

    private static readonly (string UrlKey, string Source)[] Places =
    [
        ("serverListUrl", "serverlist.json"),
        ("markServerListUrl", "serverlist.json"),
        ("noticeUrl", "notice.json"),
        ("markNoticeUrl", "notice.json"),
        ("maintainUrl", "maintain.json"),
    ];

    /// <summary>Files by path relative to the server tree; empty without the sources or the launcher documents.</summary>
    public static SortedDictionary<string, byte[]> Build(string contentDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = Path.Combine(contentDir, Folder);
        var launcher = Path.Combine(contentDir, LauncherDocuments.Folder);
        var versionPath = Path.Combine(launcher, LauncherDocuments.VersionSource);
        var localPath = Path.Combine(launcher, LauncherDocuments.LocalConfigSource);
        if (!Directory.Exists(dir) || !File.Exists(versionPath) || !File.Exists(localPath)) return files;

        var version = LauncherDocuments.ParseObject(File.ReadAllText(versionPath, Encoding.UTF8), versionPath);
        var local = LauncherDocuments.ParseObject(File.ReadAllText(localPath, Encoding.UTF8), localPath);
        var channelId = LauncherDocuments.ChannelId(Path.Combine(contentDir, "BuiltIn", "channel.json"));
        var tags = local.Members.Select(m => (string)m.Value["configTag"]).Distinct().ToArray();

        foreach (var (urlKey, source) in Places)
        {
            var sourcePath = Path.Combine(dir, source);
            if (!version.ContainsKey(urlKey) || !File.Exists(sourcePath)) continue;
            var bytes = File.ReadAllBytes(sourcePath);
            LauncherDocuments.ParseObject(Encoding.UTF8.GetString(bytes), sourcePath);
            string url = version[urlKey];
            // Relative to the channel's base URL, or the server's own address; other hosts are not this tree.
            if (url.StartsWith(LauncherDocuments.ServerToken, StringComparison.Ordinal)) url = url[LauncherDocuments.ServerToken.Length..];
            else if (url.StartsWith("http", StringComparison.Ordinal)) continue;
            foreach (var tag in tags)
            {
                var relative = Placeholders.Fill(url, channelId, tag);
                if (!SafePath.IsSafeKey(relative)) throw new InvalidDataException("bad \"" + urlKey + "\" in " + versionPath + ": " + relative);
                files[relative] = bytes;
            }
        }
        return files;
    }
}
