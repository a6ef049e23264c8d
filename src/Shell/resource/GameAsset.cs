using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The record of one loaded bundle in the resource manager: owns the bundle, counts the references held on it,
/// remembers when the last one was taken (idle-time collection reads it) and hands out the assets inside it,
/// synchronously or through a merged asynchronous load. Main thread only.
/// </summary>
public sealed class GameAsset
{
    public string? resName { get; private set; }

    /// <summary>Never clamped: unmatched returns drive it below 0, and the record stays collectable.</summary>
    public int refNum { get; private set; }

    /// <summary>Game time of the last reference taken; 0 until the first.</summary>
    public float lastRefTime { get; private set; }

    private string[]? dependences;
    private Bundle? assetBundle;
    // Present once fetched or loaded; true once fetched synchronously (the first-fetch mark).
    private readonly Dictionary<string, bool> loadedObjMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string, string, Type?>?> callMap = new(StringComparer.Ordinal);

    /// <summary>Called with each scene-object template the first time it is fetched synchronously.</summary>
    public static Action<TemplateAsset>? PrefabLoadedHandler;

    public bool IsEmpty => assetBundle is null;

    internal string[]? Dependences => dependences;

    internal Bundle? AssetBundle => assetBundle;

    public void Init(string name, Bundle? bundle, string[]? deps)
    {
        resName = name;
        assetBundle = bundle;
        dependences = deps;
    }

    public BundleAsset? GetAsset(string depName, Type? type)
    {
        if (assetBundle is null) return null;
        loadedObjMap.TryGetValue(depName, out var fetched);
        loadedObjMap[depName] = true;
        BundleAsset? result;
        if (type == typeof(SpriteAsset))
        {
            result = null;
            var all = assetBundle.LoadAllAssets();
            for (var i = all.Length - 1; i >= 0; i--)
            {
                if (all[i].Name == depName && all[i].GetType() == typeof(SpriteAsset))
                {
                    result = all[i];
                    break;
                }
            }
        }
        else
        {
            result = assetBundle.LoadAsset(depName, type);
        }
        if (result is null)
            Debuger.Err(resName + " 中不存在资源：" + depName + (type is null ? string.Empty : " >> 类型：" + type.Name));
        if (!fetched && result is TemplateAsset template && PrefabLoadedHandler is { } hook) hook(template);
        return result;
    }

    public void LoadAsset(string depName, Type? type, Action<string, string, Type?>? callBack, ResPriority priority)
    {
        if (assetBundle is not null && !loadedObjMap.ContainsKey(depName))
        {
            callMap[depName] = callMap.TryGetValue(depName, out var waiting) ? waiting + callBack : callBack;
            AddRef(); // held while the load is in flight
            AssetLoader.Singleton.LoadAssetAsync(assetBundle, depName, type, _OnAssetLoaded, priority);
            return;
        }
        if (callBack is null) return;
        try
        {
            callBack(resName ?? string.Empty, depName, type);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    private void _OnAssetLoaded(string depName, Type? type)
    {
        refNum--;
        loadedObjMap[depName] = false;
        if (!callMap.Remove(depName, out var callBack) || callBack is null) return;
        try
        {
            callBack(resName ?? string.Empty, depName, type);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    public void AddRef()
    {
        refNum++;
        lastRefTime = GameTime.Time;
    }

    public void RemoveRef() => refNum--;

    /// <summary>Releases the record when no reference is left; gives back the reference held on each dependency.</summary>
    public bool Unload(bool unloadDep = false)
    {
        if (refNum > 0) return false;
        if (dependences is not null)
        {
            foreach (var dep in dependences)
            {
                ResManager.Singleton.ReturnObj(dep);
                if (unloadDep) ResManager.Singleton.GCObj(dep);
            }
        }
        assetBundle?.Unload(true);
        resName = null;
        dependences = null;
        assetBundle = null;
        refNum = 0;
        lastRefTime = 0;
        callMap.Clear();
        loadedObjMap.Clear();
        return true;
    }
}
