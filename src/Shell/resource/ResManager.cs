/*
 * Turns a bundle name into a counted record and hands objects out of it. Request answers at once
 * for a name already in loadedAssetsMap, joins a load in progress, or starts an ABLoadingTask;
 * when the bundle arrives at _OnABLoaded, the record is entered, the task removed and the
 * callbacks run. Only then can GetLoadedObj or RequestDep reach the bundle, while LoadObjSync and
 * LoadGoSync request and fetch in one call. An object handed out carries one reference, which its
 * user gives back by name with ReturnObj; records at zero wait for a collection pass.
 */
using System.Numerics;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The one entry point for resources: bundles are requested by name and loaded once, dependencies first, and
/// kept in a table of <see cref="GameAsset"/> records with reference counts; objects are fetched from loaded
/// bundles and given back with <see cref="ReturnObj"/>. Pools and collection live in the other part of this class.
/// Main thread only.
/// </summary>
public sealed partial class ResManager
{
    private static ResManager? instance;

    /// <summary>
    /// Replaces the built-in policy when set; null brings _SimpleGCPolicy back.
    /// </summary>
    private Action? gcPolicyFunc;
    private bool isPriorityUnited;
    private ResPriority unitePriority = ResPriority.Async;
    /// <summary>
    /// Only the keys count; GCByTime considers no name outside this table.
    /// </summary>
    private readonly Dictionary<string, bool> logicMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> constResMap = new(StringComparer.Ordinal);
    /// <summary>
    /// A finished load has a record here even when its bundle came back null, so presence means
    /// finished, not usable.
    /// </summary>
    private readonly Dictionary<string, GameAsset> loadedAssetsMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABLoadingTask> loadingTaskMap = new(StringComparer.Ordinal);

    // The bundle router and the dependency tables; tests put their own in place.
    private readonly Action<string, Action<string, Bundle?>, ResPriority> loadBundle;
    private readonly Func<string, string[]?> dependenceOf;

    public static ResManager Singleton => instance ??= new ResManager(
        (name, done, priority) => ABManager.Singleton.LoadAB(name, done, priority),
        name => DefaultDependences(name));

    private static string[]? DefaultDependences(string name) => ResDepManager.Singleton.GetDependence(name, false);

    internal ResManager(Action<string, Action<string, Bundle?>, ResPriority> loadBundle, Func<string, string[]?> dependenceOf)
    {
        this.loadBundle = loadBundle;
        this.dependenceOf = dependenceOf;
    }

    /// <summary>Installs a manager over another router and dependency table (tests and benchmarks).</summary>
    internal static ResManager ResetForTests(Action<string, Action<string, Bundle?>, ResPriority> loadBundle, Func<string, string[]?> dependenceOf) =>
        instance = new ResManager(loadBundle, dependenceOf);

    internal static void ResetForTests() => instance = null;

    internal int LoadingCount => loadingTaskMap.Count;

    internal bool IsLoading(string name) => loadingTaskMap.ContainsKey(name);

    internal GameAsset? Record(string name) => loadedAssetsMap.TryGetValue(name, out var asset) ? asset : null;

    /// <summary>
    /// Refused values are handled by the callers: Request and RequestDep fall back to Async,
    /// UnitePriority ignores the call.
    /// </summary>
    private static bool IsLegal(ResPriority priority) => (int)priority is >= 2 and <= 5;

    public void Request(string? resName, Action<string>? func, ResPriority priority = ResPriority.Async, bool isLogicReq = true)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.Request 资源名字为空");
            // The callback runs even for an empty name, so a caller counting answers is not left
            // waiting.
            func?.Invoke(resName ?? string.Empty);
            return;
        }
        if (loadedAssetsMap.ContainsKey(resName))
        {
            // Runs before Request returns, so callers must be ready for an immediate answer; no
            // reference is taken.
            CallBack(func, resName);
            return;
        }
        if (!IsLegal(priority))
        {
            Debuger.Wrn("资源加载优先级不合法");
            priority = ResPriority.Async;
        }
        if (isLogicReq) logicMap[resName] = true;
        // Replaces the caller's priority, Sync included, both for a new load and for joining a
        // running one.
        if (isPriorityUnited) priority = unitePriority;
        if (loadingTaskMap.TryGetValue(resName, out var running))
        {
            running.AddCallback(priority, func);
            return;
        }
        // Reached only by a request that starts a load, so the policy counts loads, not calls. An
        // exception in it is logged and the load goes on.
        try
        {
            if (gcPolicyFunc is not null) gcPolicyFunc();
            else _SimpleGCPolicy();
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
        var task = new ABLoadingTask();
        // Entered before it starts, so requests made while it starts (its own dependencies too) merge into it.
        loadingTaskMap[resName] = task;
        task.Init(this, resName, _OnABLoaded, func, GetDependences(resName), priority);
    }

    public void RequestDep(string? resName, string? depName, Type? type, Action<string, string, Type?>? callBack, ResPriority priority = ResPriority.Async)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.GetLoadedObj 资源名字为空");
            CallDep(callBack, resName ?? string.Empty, depName ?? string.Empty, type);
            return;
        }
        if (string.IsNullOrEmpty(depName)) depName = resName;
        if (loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            if (!IsLegal(priority))
            {
                Debuger.Wrn("资源加载优先级不合法");
                priority = ResPriority.Async;
            }
            asset.LoadAsset(depName, type, callBack, priority);
            return;
        }
        Debuger.Err("资源未加载，请先Request", resName);
        // The callback runs on failure too and gets only names, so it has to fetch the object and
        // check for null.
        CallDep(callBack, resName, depName, type);
    }

    public object? GetLoadedObj(string? resName, string? depName = null, Type? type = null)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.GetLoadedObj 资源名字为空");
            return null;
        }
        // No AddRef here: the reference RecycleObj took for the pool passes to the caller. A first
        // fetch makes 1, recycling 2, the user's ReturnObj 1 again, and taking it from the pool
        // leaves 1.
        if (PopCache(resName) is { } pooled)
        {
            pooled.SetActive(true);
            return pooled;
        }
        if (string.IsNullOrEmpty(depName)) depName = resName;
        if (loadedAssetsMap.TryGetValue(resName, out var asset))
        {
            asset.AddRef();
            var result = asset.GetAsset(depName, type);
            // A template gives a new instance on each call; any other asset is returned as the
            // record gave it.
            if (result is TemplateAsset template) return Clone(template, null);
            return result;
        }
        Debuger.Err("没有你要的资源，请先Request资源:" + resName + "," + depName);
        return null;
    }

    public T? GetLoadedObj<T>(string? resName, string? depName = null) where T : class =>
        GetLoadedObj(resName, depName, AssetTypeOf<T>()) as T;

    public object? LoadObjSync(string? resName, string? depName = null, Type? type = null)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.LoadObjSync 资源名字为空");
            return null;
        }
        if (loadedAssetsMap.ContainsKey(resName)) return GetLoadedObj(resName, depName, type);
        // Relies on the load finishing inside this call; if the record is not there yet,
        // GetLoadedObj logs an error and returns null.
        Request(resName, null, ResPriority.Sync, true);
        var result = GetLoadedObj(resName, depName, type);
        if (result is null) Debuger.Wrn("ResManager.LoadObjSync 没有找到资源 >> " + resName);
        return result;
    }

    public T? LoadObjSync<T>(string? resName, string? depName = null) where T : class =>
        LoadObjSync(resName, depName, AssetTypeOf<T>()) as T;

    public SceneObject? LoadGoSync(string? resName, Vector3 position, Quaternion rotation, bool preferCache = false)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.LoadObjSync 资源名字为空");
            return null;
        }
        if (!loadedAssetsMap.ContainsKey(resName)) Request(resName, null, ResPriority.Sync, true);
        if (preferCache && PopCache(resName) is { } pooled)
        {
            // Moved while still inactive, so components that react to activation see the new
            // place.
            pooled.Transform.Position = position;
            pooled.Transform.Rotation = rotation;
            pooled.SetActive(true);
            return pooled;
        }
        if (!loadedAssetsMap.TryGetValue(resName, out var asset)) return null;
        asset.AddRef();
        var result = asset.GetAsset(resName, typeof(TemplateAsset));
        if (result is TemplateAsset template) return Clone(template, (position, rotation));
        // The typed lookup finds templates only; an asset of that name is then of another kind.
        if (asset.AssetBundle?.Contains(resName) == true) Debuger.Err("你要的资源不是一个GameObject", resName);
        return null;
    }

    /// <summary>
    /// Adds a reference without fetching an object; it has to be matched by a ReturnObj.
    /// </summary>
    internal void AddRef(string? resName)
    {
        if (resName is not null && loadedAssetsMap.TryGetValue(resName, out var asset)) asset.AddRef();
        else Debuger.Err("找不到资源，无法添加引用 > " + resName);
    }

    public void ReturnObj(string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            Debuger.Err("ResManager.ReturnObj 资源名字为空");
            return;
        }
        // Only the count drops here; the record keeps its place in the table for a collection pass
        // to remove.
        if (loadedAssetsMap.TryGetValue(resName, out var asset)) asset.RemoveRef();
        else Debuger.Wrn("退还资源不在资源列表里：" + resName);
    }

    public bool IsResLoaded(string? resName) => resName is not null && loadedAssetsMap.ContainsKey(resName);

    /// <summary>
    /// Stricter than IsResLoaded: the record must not be empty, and each dependency must pass the
    /// same test. With A needing B and B needing C, a missing C makes A incomplete.
    /// </summary>
    public bool IsResCompleteLoaded(string? resName) => IsResCompleteLoaded(resName, new HashSet<string>(StringComparer.Ordinal));

    private bool IsResCompleteLoaded(string? resName, HashSet<string> seen)
    {
        if (string.IsNullOrEmpty(resName) || !loadedAssetsMap.TryGetValue(resName, out var asset) || asset.IsEmpty) return false;
        if (!seen.Add(resName)) return true; // a cycle adds nothing new
        if (GetDependences(resName) is { } deps)
            foreach (var dep in deps)
                if (!IsResCompleteLoaded(dep, seen)) return false;
        return true;
    }

    /// <summary>
    /// Affects later calls of Request, not RequestDep. An illegal priority leaves both settings as
    /// they were, even when unite is false.
    /// </summary>
    public void UnitePriority(bool unite, ResPriority priority = ResPriority.Async)
    {
        if (!IsLegal(priority))
        {
            Debuger.Wrn("资源加载优先级不合法");
            return;
        }
        isPriorityUnited = unite;
        unitePriority = priority;
    }

    private string[]? GetDependences(string resName) => dependenceOf(resName);

    internal void LoadBundle(string name, Action<string, Bundle?> done, ResPriority priority) => loadBundle(name, done, priority);

    /// <summary>Whether <paramref name="from"/> needs <paramref name="target"/>, directly or through its dependencies.</summary>
    internal bool DependsOn(string from, string target)
    {
        if (from == target) return true;
        // The seen set ends the walk even when the tables hold a cycle. With A needing B and B
        // needing C, asking for C pushes A, then B, and finds C in B's list.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        stack.Push(from);
        while (stack.Count > 0)
        {
            var name = stack.Pop();
            if (!seen.Add(name) || GetDependences(name) is not { } deps) continue;
            foreach (var dep in deps)
            {
                if (dep == target) return true;
                if (!string.IsNullOrEmpty(dep)) stack.Push(dep);
            }
        }
        return false;
    }

    internal void ReportCycle(string parent, string dep) => Debuger.Err("资源依赖成环，跳过依赖: " + parent + " -> " + dep);

    private void _OnABLoaded(string name, Bundle? bundle)
    {
        if (loadedAssetsMap.ContainsKey(name))
        {
            Debuger.Log("==========资源加载重复了？？？？:" + name);
            return;
        }
        loadingTaskMap.TryGetValue(name, out var task);
        var deps = GetDependences(name);
        if (task is not null && deps is not null)
        {
            // The record gives back only the references its task took: a dependency skipped for a cycle holds none.
            var skipped = task.SkippedDependences().ToHashSet(StringComparer.Ordinal);
            // With dependencies B and C and C skipped, the record keeps B alone; giving C back
            // would take away a reference someone else holds.
            if (skipped.Count > 0) deps = deps.Where(d => !skipped.Contains(d)).ToArray();
        }
        var asset = new GameAsset();
        asset.Init(name, bundle, deps);
        // Entered before the callbacks run, so they can fetch from the bundle at once and a
        // Request made by them is answered from the table.
        loadedAssetsMap[name] = asset;
        if (task is null) return;
        var callBack = task.GetOutCallBack();
        loadingTaskMap.Remove(name);
        CallBack(callBack, name);
    }

    /// <summary>
    /// Bundles hold templates where the caller wants a SceneObject: the lookup asks for the
    /// template, and GetLoadedObj turns it into an instance that fits T.
    /// </summary>
    private static Type AssetTypeOf<T>() => typeof(T) == typeof(SceneObject) ? typeof(TemplateAsset) : typeof(T);

    private static SceneObject? Clone(TemplateAsset template, (Vector3 Position, Quaternion Rotation)? place)
    {
        // Placed before its components wake, so that they see where the copy stands.
        var clone = place is { } p ? template.Instantiate(p.Position, p.Rotation) : template.Instantiate();
        if (clone is null) return null;
        // RecycleObj picks the pool by this name, so a changed name would send the instance to
        // another pool.
        clone.Name = template.Name;
        return clone;
    }

    /// <summary>
    /// An exception from a caller's callback is logged and stops here, so it cannot break into the
    /// load that reports to it.
    /// </summary>
    private static void CallBack(Action<string>? func, string name)
    {
        if (func is null) return;
        try
        {
            func(name);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    private static void CallDep(Action<string, string, Type?>? callBack, string resName, string depName, Type? type)
    {
        if (callBack is null) return;
        try
        {
            callBack(resName, depName, type);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }
}
