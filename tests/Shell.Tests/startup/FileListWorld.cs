using System.Text;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// The launcher's file lists against the content server on 127.0.0.1: a forced list at "force/list.json" with its
/// files under "force/VERSION/", a background list at "ab/list.json" with its files under "ab/VERSION/", fresh
/// registries and router, and recording views for the questions and the progress.
/// </summary>
internal sealed class FileListWorld : IDisposable
{
    /// <summary>A pop-up view that records every question shown and how often it was closed.</summary>
    public sealed class Popup : IPopupUI
    {
        public readonly List<(string Tip, Action? Yes, Action? No)> Shown = new();
        public int Disposed;
        public void ShowTip(string tip, Action? yes, Action? no) => Shown.Add((tip, yes, no));
        public void SetButtonStr(string title, string yesStr, string noStr) { }
        public void Dispose() => Disposed++;
    }

    /// <summary>A loading view that records every tip and progress value.</summary>
    public sealed class Loading : ILoadingUI
    {
        public readonly List<string> Tips = new();
        public readonly List<float> Progress = new();
        public void Dispose() { }
        public void SetProgress(float progress) => Progress.Add(progress);
        public void Tip(string tip) => Tips.Add(tip);
    }

    /// <summary>One entry of a published list and its bytes.</summary>
    public sealed record Listed(string Res, byte[] Bytes, int Ver, int Level = 0)
    {
        public string Md5 => PathUtil.GetMd5(Bytes);
        public string FileName => Res.Contains('.') ? Res : Res + ".9";
    }

    public StartupWorld World { get; } = new();
    public Popup Popups { get; } = new();
    public Loading LoadingView { get; } = new();
    public int Quits;
    public int Called;

    public FileListWorld()
    {
        ResourceWorld.ResetSources();
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ABDownLoader.ResetForTests();
        ABManager.ResetForTests(null);
        StartupTip.SetView(Popups, LoadingView, null);
        StartupTip.Quit = () => Quits++;
    }

    public ContentSite Site => World.Site;
    public string Data => World.Data;

    public static byte[] Bytes(string text, int size = 0)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (size <= bytes.Length) return bytes;
        var padded = new byte[size];
        bytes.CopyTo(padded, 0);
        for (int i = bytes.Length; i < size; i++) padded[i] = (byte)(i * 31 + text.Length);
        return padded;
    }

    /// <summary>Writes the files under "FOLDER/VER/" and the list "FOLDER/list.json" naming them (an entry's listed size may be overridden, null leaves it out).</summary>
    public void Publish(string folder, IEnumerable<Listed> files, Func<Listed, long?>? listedSize = null, bool withUrls = true)
    {
        var list = JsonData.NewArray();
        foreach (var f in files)
        {
            Site.Put(folder + "/" + f.Ver + "/" + f.FileName, f.Bytes);
            var entry = JsonData.NewObject();
            entry["res"] = f.Res;
            entry["md5"] = f.Md5;
            entry["ver"] = f.Ver;
            long? size = listedSize is null ? f.Bytes.Length : listedSize(f);
            if (size is { } listed) entry["size"] = listed;
            entry["level"] = f.Level;
            list.Add(entry);
        }
        var doc = JsonData.NewObject();
        doc["files"] = list;
        doc["title"] = "Update";
        doc["tip"] = "english+get {0} MB;chinese+x";
        if (withUrls) doc["urls"] = JsonData.NewArray();
        Site.Put(folder + "/list.json", Encoding.UTF8.GetBytes(doc.ToJson()));
    }

    /// <summary>Configures the forced update for <paramref name="serverVersion"/> and starts its check.</summary>
    public ForceFileList StartForced(int serverVersion, int localVersion, int forceCheckVersion = 0)
    {
        var force = ForceFileList.Singleton;
        force.ForceCheckVersion = forceCheckVersion;
        force.Reset(serverVersion);
        force.SetUrlList([World.Url("force/list.json")]);
        force.SetDownloadUrl([World.Url("force/{0}/")]);
        force.CheckUpdate(localVersion, () => Called++);
        return force;
    }

    public string ForcePath(string key) => Path.Combine(Data, "force", key);

    public JsonData? Saved(string path) => File.Exists(path) ? SavedDocument.Load(path) : null;

    public int Hits(string folder, Listed f) => Site.Server.Hits("/" + folder + "/" + f.Ver + "/" + f.FileName);

    public void Dispose()
    {
        StartupTip.SetView(null, null, null);
        StartupTip.Quit = StartupTip.EndGame;
        ForceFileList.ResetForTests();
        BackFileList.ResetForTests();
        LanguageFileList.ResetForTests();
        ABDownLoader.ResetForTests();
        ResourceWorld.ResetSources();
        World.Dispose();
    }
}
