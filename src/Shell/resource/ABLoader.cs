using Platform;

namespace Shell;

/// <summary>Loads bundles that lie as single files: the forced copy, else the background copy, else the built-in file.</summary>
public sealed class ABLoader : BundleRequestQueue
{
    private static ABLoader? instance;

    public static ABLoader Singleton => instance ??= new ABLoader();

    /// <summary>Loads the file now, without looking at requests in flight.</summary>
    public Bundle? LoadAssetBundle(string name) => PathOf(name) is { } path ? Bundle.LoadFromFile(path) : null;

    /// <summary>Loads now, completing a request in flight for the name.</summary>
    public void LoadAssetBundle(string name, Action<string, Bundle?>? callBack) => LoadSync(name, callBack);

    public void LoadAssetBundleAsync(string name, Action<string, Bundle?>? callBack, ResPriority priority)
    {
        if (priority == ResPriority.Sync) LoadSync(name, callBack);
        else Enqueue(name, callBack, priority);
    }

    protected override string RequestKey(string name) => name;

    protected override BundleLoadRequest? StartLoad(string name, string key) => PathOf(name) is { } path ? Bundle.LoadFromFileAsync(path) : null;

    /// <summary>The file of a name; a name that cannot be a path under the roots is logged and gives none.</summary>
    private static string? PathOf(string name)
    {
        try
        {
            return PathUtil.GetABPath(name, false);
        }
        catch (ArgumentException e)
        {
            Framework.Debuger.Err(e.Message);
            return null;
        }
    }

    protected override Bundle? LoadNow(string name, string key) => LoadAssetBundle(name);

    protected override string NoCallbackText => "加载ab文件，没有回调：";

    internal static void Reset() => instance = null;
}
