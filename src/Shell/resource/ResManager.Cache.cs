/*
 * Keeps spare instances for reuse and decides which loaded records may be dropped. An instance
 * given to RecycleObj waits, inactive, in a stack under its name until PopCache hands it out or
 * ClearCache destroys it, and meanwhile holds one reference on the record of that name, if there
 * is one. GC, StepGC, GCByName and GCByTime pick only records without references whose names are
 * not constant. Request drives the built-in policy, which trims the pools and then collects by
 * idle time.
 */
using System.Globalization;
using Framework;
using Platform;

namespace Shell;

// Instance pools, constant resources and the collection passes of the resource manager.
public sealed partial class ResManager
{
    private int cacheMaxNum = 10;
    private readonly Dictionary<string, Stack<SceneObject>> cachePool = new(StringComparer.Ordinal);
    // Every instance now in a pool, so recycling one twice cannot put it in twice.
    private readonly HashSet<SceneObject> pooled = new(ReferenceEqualityComparer.Instance);
    private int tryGCNum;
    private readonly int gcTriggerNum = 20;
    /// <summary>
    /// Idle times in the units of GameTime.Time, ascending, filled on the first GCByTime; that
    /// method walks them from the end, so the order matters.
    /// </summary>
    private readonly List<float> gcTimeList = new();

    public int CacheCount(string name) => cachePool.TryGetValue(name, out var pool) ? pool.Count : 0;

    public void RecycleObj(SceneObject? obj)
    {
        if (obj is null) return;
        if (pooled.Contains(obj))
        {
            Debuger.Wrn("对象已在缓存中: " + obj.Name);
            return;
        }
        var name = obj.Name;
        // The pool is found by the object's own name, which Clone set to the template's name;
        // GetLoadedObj looks the pool up by resource name, so the two must agree for reuse.
        if (!cachePool.TryGetValue(name, out var pool)) cachePool[name] = pool = new Stack<SceneObject>();
        // A full pool destroys the newcomer and takes no reference: with a limit of 10, the
        // eleventh object ends here.
        if (pool.Count >= cacheMaxNum)
        {
            SceneObject.DestroyImmediate(obj);
            return;
        }
        pool.Push(obj);
        pooled.Add(obj);
        // Deactivated once it counts as pooled, so that its components can tell a trip to the pool from a hiding.
        obj.SetActive(false);
        obj.Transform.SetParent(null, false);
        if (loadedAssetsMap.TryGetValue(name, out var asset)) asset.AddRef(); // the pool's own reference
    }

    /// <summary>Whether the object is in a pool now, waiting to be handed out again.</summary>
    internal bool IsCached(SceneObject obj) => pooled.Contains(obj);

    public bool HasCache(string? name) => name is not null && cachePool.TryGetValue(name, out var pool) && pool.Count > 0;

    /// <summary>An instance from the pool of the name; a destroyed one empties that pool.</summary>
    private SceneObject? PopCache(string name)
    {
        if (!cachePool.TryGetValue(name, out var pool) || pool.Count == 0) return null;
        var obj = pool.Pop();
        pooled.Remove(obj);
        if (SceneObject.IsAlive(obj)) return obj;
        // The others leave the set together with the pool; left in it, they would be refused by
        // RecycleObj as already cached.
        foreach (var rest in pool) pooled.Remove(rest);
        pool.Clear();
        Debuger.Err("缓存中的go已经被销毁: " + name);
        return null;
    }

    public void SetMaxCacheNum(int num)
    {
        cacheMaxNum = num;
        // A lower limit takes effect at once on pools already above it.
        ClearCache(num);
    }

    public void ClearCache(int leftMax = 0)
    {
        var n = Math.Max(0, leftMax);
        foreach (var (name, pool) in cachePool)
        {
            loadedAssetsMap.TryGetValue(name, out var asset);
            while (pool.Count > n)
            {
                var obj = pool.Pop();
                pooled.Remove(obj);
                SceneObject.DestroyImmediate(obj);
                // Gives back the reference RecycleObj took for the pool, one for each instance
                // destroyed.
                asset?.RemoveRef();
            }
        }
    }

    /// <summary>
    /// Keeps the name from being picked by the collection passes until RemoveConstRes; no reference
    /// is taken, and the name need not be loaded yet.
    /// </summary>
    public void AddConstRes(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) Debuger.Err("ResManager.AddConstRes 资源名字为空");
        else constResMap[resName] = true;
    }

    public void RemoveConstRes(string? resName)
    {
        if (string.IsNullOrEmpty(resName)) Debuger.Err("ResManager.RemoveConstRes 资源名字为空");
        else constResMap.Remove(resName);
    }

    private bool _CanGC(string name) => !constResMap.ContainsKey(name);

    private bool MayGo(string name, GameAsset asset) => asset.refNum <= 0 && _CanGC(name);

    public void GCObj(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.GCObj 资源名字为空");
            return;
        }
        if (!loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            Debuger.Wrn("GC资源不在资源列表里：" + resName);
            return;
        }
        if (!_CanGC(resName)) return;
        if (asset.Unload(true)) loadedAssetsMap.Remove(resName);
    }

    /// <summary>
    /// Without mustEqual the name matches as a substring: "ui" also picks "ui_shop" and "gui".
    /// </summary>
    public void GCByName(string? name, bool mustEqual = false, bool gcDep = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debuger.Err("ResManager.GCByName 资源名字为空");
            return;
        }
        var keys = loadedAssetsMap
            .Where(p => MayGo(p.Key, p.Value) && (mustEqual ? p.Key == name : p.Key.Contains(name, StringComparison.Ordinal)))
            .Select(p => p.Key).ToList();
        foreach (var key in keys)
            if (loadedAssetsMap.TryGetValue(key, out var asset) && asset.Unload(gcDep)) loadedAssetsMap.Remove(key);
    }

    /// <summary>
    /// Spreads collection over several calls: true means the quota of gcNum was met and more may
    /// remain. With two records that unload and gcNum 1, two calls return true and the third false.
    /// </summary>
    public bool StepGC(int gcNum = 1)
    {
        var noted = new List<string>();
        foreach (var (name, asset) in loadedAssetsMap.ToArray())
        {
            if (noted.Count >= gcNum) break;
            // A record unloaded earlier in this walk is already cleared; the walk reads the live table.
            if (!loadedAssetsMap.ContainsKey(name) || !MayGo(name, asset)) continue;
            if (asset.Unload()) noted.Add(name);
        }
        foreach (var name in noted) loadedAssetsMap.Remove(name);
        return noted.Count >= gcNum;
    }

    public void GC(bool depGC = true, bool clearCache = false)
    {
        while (true)
        {
            if (clearCache) ClearCache(0);
            clearCache = false;
            var noted = new List<string>();
            foreach (var (name, asset) in loadedAssetsMap.ToArray())
                if (MayGo(name, asset) && asset.Unload()) noted.Add(name);
            foreach (var name in noted) loadedAssetsMap.Remove(name);
            // Unloading a record can bring its dependencies to zero references, so passes repeat
            // until one removes nothing; with depGC false a single pass is made.
            if (!depGC || noted.Count == 0) return;
        }
    }

    public void GCByTime(int gcNum = 20)
    {
        if (gcTimeList.Count == 0) gcTimeList.AddRange([60f, 180f, 300f, 600f]);
        var now = GameTime.Time;
        var marked = new List<string>();
        var markedSet = new HashSet<string>(StringComparer.Ordinal);
        // Longest idle time first, so the records idle longest are marked before the quota runs
        // out: one idle for 700 is marked at 600, one idle for 100 only at 60.
        for (var i = gcTimeList.Count - 1; i >= 0 && marked.Count <= gcNum; i--)
        {
            var t = gcTimeList[i];
            foreach (var (name, asset) in loadedAssetsMap)
            {
                // Only names asked for with isLogicReq are aged here.
                if (asset.refNum > 0 || markedSet.Contains(name) || !logicMap.ContainsKey(name) || !_CanGC(name)) continue;
                if (!(now - asset.lastRefTime > t)) continue;
                marked.Add(name);
                markedSet.Add(name);
                if (marked.Count > gcNum) break;
            }
        }
        foreach (var name in marked)
            if (loadedAssetsMap.TryGetValue(name, out var asset) && asset.Unload(true)) loadedAssetsMap.Remove(name);
    }

    public void SetGCPolicy(Action? policy) => gcPolicyFunc = policy;

    private void _SimpleGCPolicy()
    {
        tryGCNum++;
        if (tryGCNum < gcTriggerNum) return;
        tryGCNum = 0;
        // Pools are trimmed first, which gives up references and lets GCByTime see records that
        // only the pools were holding.
        ClearCache(5);
        GCByTime(20);
    }

    public void DebugAllRefNow()
    {
        Debuger.Wrn("当前引用计数：----------------------↓↓↓↓--------------------------" + loadedAssetsMap.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var asset in loadedAssetsMap.Values)
            Debuger.Wrn("resName:" + asset.resName + "\trefNum: " + asset.refNum.ToString(CultureInfo.InvariantCulture) +
                        "\tlastRefTime:" + asset.lastRefTime.ToString(CultureInfo.InvariantCulture));
    }

    public object? LoadEditorAsset(string path, Type type)
    {
        Debuger.Err("ResManager.LoadEditorAsset is editor only api");
        return null;
    }
}
