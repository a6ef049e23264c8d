using System.Collections;
using System.Text;
using Framework;
using Platform;
using Shell;

namespace GameLogic;

/// <summary>
/// Asks the resource manager for a bundle that only the content server has. Until the launcher's background
/// download registers the server's files, this reads the background file list itself and registers its entries
/// with the bundle downloader and their versions with the bundle router, so the request takes the real road:
/// router, download, MD5 check, write, disk load.
/// </summary>
public sealed class BundleProbe
{
    public const string BundleName = "hero_002";
    public const string FileListPath = "ab/back_files.json";
    public const string DownloadBase = "ab/{0}/";

    /// <summary>Real seconds the whole probe may take before it counts as failed.</summary>
    public const float TimeOut = 30f;

    public string Status { get; private set; } = "bundle: no content server configured";

    /// <summary>True once the bundle is loaded with its dependencies; false after a failure; null while running.</summary>
    public bool? Loaded { get; private set; }

    /// <summary>The bundle's "about" text once loaded.</summary>
    public string? About { get; private set; }

    public IEnumerator Run(string contentUrl)
    {
        float deadline = GameTime.RealtimeSinceStartup + TimeOut;
        Status = "bundle " + BundleName + ": reading the file list";
        var request = WebRequest.Get(contentUrl + FileListPath);
        request.Timeout = TimeOut;
        request.Send();
        while (!request.IsDone) yield return null;
        string? error = request.Error;
        string? text = request.Text;
        request.Dispose();
        if (error is not null || text is null)
        {
            Fail("file list " + (error ?? "empty"));
            yield break;
        }
        if (!Register(text))
        {
            Fail("file list unreadable");
            yield break;
        }
        ABDownLoader.Singleton.SetDownLoadServers([contentUrl + DownloadBase]);
        ABDownLoader.Singleton.SetDownloadEnable(true);

        Status = "bundle " + BundleName + ": requested";
        bool answered = false;
        ResManager.Singleton.Request(BundleName, _ => answered = true);
        while (!answered && GameTime.RealtimeSinceStartup < deadline) yield return null;
        if (!answered || !ResManager.Singleton.IsResCompleteLoaded(BundleName))
        {
            Fail(answered ? "not loaded" : "timed out");
            yield break;
        }
        if (ResManager.Singleton.GetLoadedObj<BytesAsset>(BundleName, "about") is { } about)
        {
            About = Encoding.UTF8.GetString(about.Bytes).Trim();
            ResManager.Singleton.ReturnObj(BundleName);
        }
        Loaded = true;
        Status = "bundle " + BundleName + ": loaded" + (About is null ? "" : " - " + About);
    }

    /// <summary>Registers the list's files of no language or of the current one; false when the text is no list.</summary>
    private static bool Register(string text)
    {
        if (!JsonData.TryParse(text, out var doc) || doc is null || !doc.IsObject
            || doc["files"] is not { IsArray: true } files || !doc.ContainsKey("urls")) return false;
        foreach (var file in files.Elements)
        {
            string res = file["res"];
            string? folder = null;
            var name = res;
            int slash = res.IndexOf('/');
            if (slash > 0)
            {
                folder = res[..slash];
                name = res[(slash + 1)..];
                if (folder != PathUtil.resLanguage) continue;
            }
            int version = file["ver"];
            ABDownLoader.Singleton.AddFile(new FileEntry
            {
                folder = folder, resName = name, version = version, md5 = file["md5"], size = file["size"], priority = file["level"],
            });
            ABManager.Singleton.SetServerVersion(name, folder, version);
        }
        return true;
    }

    private void Fail(string why)
    {
        Loaded = false;
        Status = "bundle " + BundleName + ": failed (" + why + ")";
        Debuger.Err("BundleProbe", Status);
    }
}
