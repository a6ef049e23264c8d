using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Reads bundles out of the packed built-in file, each at its byte offset, unscrambling them when the built-in
/// list says they are scrambled. The offsets come from the built-in list (<see cref="BuiltInResList"/>).
/// </summary>
public class BibManager : BundleRequestQueue
{
    private static BibManager? instance;

    protected bool doEncrypt;
    protected Dictionary<string, int>? offsetMap;

    public static BibManager Singleton => instance ??= new BibManager();

    protected BibManager() { }

    public string BibPath { get; set; } = "";

    /// <summary>Sets the scramble flag, the packed file's path and the offsets, once.</summary>
    public void Init(bool scrambled, string path, Dictionary<string, int> offsets)
    {
        if (offsetMap is not null)
        {
            Debuger.Wrn("BibManager已经初始化过了");
            return;
        }
        doEncrypt = scrambled;
        BibPath = path;
        offsetMap = offsets;
    }

    /// <summary>No built-in list: the reader holds no bundle.</summary>
    internal void InitEmpty() => offsetMap ??= new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>Whether the file holds the name as given (".9" added when it has no dot); no language folder is added.</summary>
    public bool Contains(string name) => Offsets.ContainsKey(WithSuffix(name));

    public Bundle? LoadAssetBundle(string name) => LoadNow(name, RequestKey(name));

    public void LoadAssetBundle(string name, Action<string, Bundle?>? callBack) => LoadSync(name, callBack);

    public void LoadAssetBundleAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority)
    {
        if (priority == ResPriority.Sync || !Offsets.ContainsKey(RequestKey(name))) LoadSync(name, callBack);
        else Enqueue(name, callBack, priority);
    }

    /// <summary>The offsets, reading the built-in list first when nothing has initialised the reader yet.</summary>
    protected Dictionary<string, int> Offsets
    {
        get
        {
            if (offsetMap is null) _ = BuiltInResList.Current;
            return offsetMap ??= new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    protected static string WithSuffix(string key) => key.Contains('.') ? key : key + PathUtil.abSuffix;

    /// <summary>The language folder when the bundle has a variant for the current language, then ".9" when there is no dot.</summary>
    protected override string RequestKey(string name) =>
        WithSuffix(ResDepManager.Singleton.IsDefLanguage(name) ? PathUtil.resLanguage + "/" + name : name);

    protected override Bundle? LoadNow(string name, string key)
    {
        if (!Offsets.TryGetValue(key, out var offset) || offset < 0) return null;
        return doEncrypt ? AssetBundleExtension.LoadEncryptStream(BibPath, (ulong)offset) : Bundle.LoadFromFile(BibPath, (ulong)offset);
    }

    protected override BundleLoadRequest? StartLoad(string name, string key)
    {
        if (!Offsets.TryGetValue(key, out var offset) || offset < 0) return null;
        return doEncrypt ? AssetBundleExtension.LoadEncryptStreamAsync(BibPath, (ulong)offset) : Bundle.LoadFromFileAsync(BibPath, (ulong)offset);
    }

    protected override string NoCallbackText => "BibManager加载ab文件，没有回调：";

    internal static void Reset() => instance = null;
}
