using System.Text;
using Framework;
using Pack;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>
/// The demo content packed from samples/Content for the start-up sequence: its built-in resources in a temporary
/// assets folder, its server tree on the development content server (unpaced), a temporary data folder that
/// survives <see cref="Restart"/> (a new process on the same device), recording views, and every console line.
/// </summary>
internal sealed class SequenceWorld : StartupWorld
{
    public const string VersionPath = "config/1000/demo/version.json";
    public const string ForceListPath = "force/1000/demo/force_files.json";

    public FileListWorld.Popup Popups { get; private set; } = new();
    public FileListWorld.Loading LoadingView { get; private set; } = new();
    public int Quits;
    public int Called;
    private readonly bool realViews;

    /// <param name="nextDll">The game logic the forced update delivers (none when empty).</param>
    /// <param name="packagedDll">The game logic packed into the built-in file.</param>
    /// <param name="realViews">The shipped pop-up and loading window instead of recording views.</param>
    public SequenceWorld(byte[]? nextDll = null, byte[]? packagedDll = null, bool realViews = false) : base("sequence")
    {
        this.realViews = realViews;
        var content = ResourceWorld.SamplesContent();
        var packer = ContentPacker.Pack(content, new ContentPacker.Options
        {
            GameLogicDll = packagedDll ?? [1, 2, 3, 4],
            NextGameLogicDll = nextDll ?? [],
            ServerUrl = Site.Server.BaseUrl,
        });
        foreach (var (relative, bytes) in packer.Files)
        {
            if (relative.StartsWith(ContentPacker.ServerPrefix, StringComparison.Ordinal)) Site.Put(relative[ContentPacker.ServerPrefix.Length..], bytes);
            else if (relative.StartsWith("assets/", StringComparison.Ordinal)) Write(Path.Combine(BuiltInRoot, relative["assets/".Length..]), bytes);
        }
        foreach (var folder in new[] { "BuiltIn", "UI" })
        {
            var from = Path.Combine(content, folder);
            var to = folder == "UI" ? Path.Combine(BuiltInRoot, "UI") : BuiltInRoot;
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                Write(Path.Combine(to, Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
        Begin();
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected override void Begin()
    {
        base.Begin();
        Popups = new FileListWorld.Popup();
        LoadingView = new FileListWorld.Loading();
        if (!realViews)
        {
            StartupManager.CreatePopup = () => Popups;
            StartupManager.CreateLoading = () => LoadingView;
        }
        StartupTip.Quit = () => Quits++;
        Called = 0;
    }

    /// <summary>Ends this run as a process would end (nothing more is saved) and begins the next on the same data folder.</summary>
    public void Restart()
    {
        End();
        ClearLines();
        Begin();
    }

    /// <summary>Changes members of the served version document.</summary>
    public void EditVersion(Action<JsonData> edit)
    {
        var path = Path.Combine(Site.Root, VersionPath);
        var doc = JsonData.Parse(File.ReadAllText(path, Encoding.UTF8));
        edit(doc);
        File.WriteAllText(path, doc.ToJson());
    }

    public void Start(bool debugMode = false) => StartupManager.Singleton.Start(() => Called++, debugMode);

    public int Hits(string relative) => Site.Server.Hits("/" + relative);

    public string DataPath(string relative) => Path.Combine(Data, relative);

    /// <summary>A file left in the data folder by an earlier run.</summary>
    public void PutData(string relative) => Write(DataPath(relative), [1, 2, 3]);

    public JsonData? Saved(string relative) => File.Exists(DataPath(relative)) ? SavedDocument.Load(DataPath(relative)) : null;

    /// <summary>The saved local forced-resource version, 0 while none has been saved.</summary>
    public int SavedForceVersion => Saved("config/LocalConfig.json")?["formal"]?["forceResVer"] ?? 0;
}
