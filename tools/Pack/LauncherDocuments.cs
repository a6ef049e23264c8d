using System.Text;
using Framework;
using Platform;
using Shell;

namespace Pack;

/// <summary>
/// The launcher's documents from the readable sources in "Launcher/" of a content folder: the built-in local
/// configuration (its "$SERVER/" filled with the content server's base URL) and the version document, placed in
/// the server tree at the configuration URL of every environment, as the client builds it from the channel id and
/// the environment's configuration tag.
/// </summary>
public static class LauncherDocuments
{
    public const string Folder = "Launcher";
    public const string LocalConfigSource = "LocalConfig.json";
    public const string VersionSource = "version.json";
    public const string ServerToken = "$SERVER/";
    /// <summary>Base URL written into the local configuration when the packer is given none.</summary>
    public const string DefaultServerUrl = "http://127.0.0.1:8080/";

    /// <summary>Files by path relative to the packer's output ("assets/..." and "server/..."); empty without sources.</summary>
    public static SortedDictionary<string, byte[]> Build(string contentDir, string? serverUrl)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = Path.Combine(contentDir, Folder);
        var localPath = Path.Combine(dir, LocalConfigSource);
        if (!File.Exists(localPath)) return files;

        serverUrl = string.IsNullOrEmpty(serverUrl) ? DefaultServerUrl : serverUrl;
        if (!serverUrl.EndsWith('/')) serverUrl += "/";
        var localText = File.ReadAllText(localPath, Encoding.UTF8).Replace(ServerToken, serverUrl, StringComparison.Ordinal);
        var local = ParseObject(localText, localPath);
        files["assets/" + PathUtil.BuildInVersionConfigName] = Encoding.UTF8.GetBytes(localText);

        var versionPath = Path.Combine(dir, VersionSource);
        if (!File.Exists(versionPath)) return files;
        var versionBytes = File.ReadAllBytes(versionPath);
        var version = ParseObject(Encoding.UTF8.GetString(versionBytes), versionPath);
        if (!version.ContainsKey("app")) throw new InvalidDataException(versionPath + " has no \"app\"");

        var channelId = ChannelId(Path.Combine(contentDir, "BuiltIn", "channel.json"));
        foreach (var (name, section) in local.Members)
        {
            string configUrl = section["configUrl"];
            if (configUrl.Length == 0 || configUrl.StartsWith("http", StringComparison.Ordinal)) continue;
            var relative = Placeholders.Fill(configUrl, channelId, (string)section["configTag"]);
            if (!SafePath.IsSafeKey(relative)) throw new InvalidDataException("bad configUrl of \"" + name + "\" in " + localPath + ": " + relative);
            files[ContentPacker.ServerPrefix + relative] = versionBytes;
        }
        return files;
    }

    internal static JsonData ParseObject(string text, string path)
    {
        JsonData doc;
        try
        {
            doc = JsonData.Parse(text);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
        }
        return doc.IsObject ? doc : throw new InvalidDataException(path + " is not a JSON object");
    }

    /// <summary>The id of the channel the built-in channel document names as current; "-1" as the client has it without one.</summary>
    internal static string ChannelId(string channelPath)
    {
        if (!File.Exists(channelPath)) return "-1";
        var doc = ParseObject(File.ReadAllText(channelPath, Encoding.UTF8), channelPath);
        string current = doc["current"];
        return doc[current] is { IsValue: true } id ? id.Text! : "-1";
    }
}
