using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The loading of one bundle by the resource manager: requests every dependency first, takes one reference on
/// each as it arrives, then asks the bundle router for the bundle itself. Later requesters are merged in and may
/// raise its priority. Main thread only.
/// </summary>
public sealed class ABLoadingTask : IClassCache
{
    public string? resName;
    public ResPriority priority;
    public string[]? dependences;
    private Action<string>? outCallBack;
    private Action<string, Bundle?>? resCallBack;
    private readonly Dictionary<string, bool> loadedDepMap = new(StringComparer.Ordinal);
    private int depCount;
    private int loadedDepNum;
    private ResManager? manager;

    public override bool doCache => true;

    public void Init(string name, Action<string, Bundle?> onLoaded, Action<string>? callBack, string[]? deps, ResPriority pri) =>
        Init(ResManager.Singleton, name, onLoaded, callBack, deps, pri);

    internal void Init(ResManager owner, string name, Action<string, Bundle?> onLoaded, Action<string>? callBack, string[]? deps, ResPriority pri)
    {
        manager = owner;
        resName = name;
        resCallBack = onLoaded;
        outCallBack = callBack;
        dependences = deps;
        priority = pri;
        loadedDepNum = 0;
        loadedDepMap.Clear();
        _Setup();
    }

    public void AddCallback(ResPriority pri, Action<string>? callBack)
    {
        outCallBack += callBack;
        if (pri <= priority) return;
        priority = pri;
        _Setup();
    }

    public Action<string>? GetOutCallBack() => outCallBack;

    private void _Setup()
    {
        var owner = manager!;
        var name = resName!;
        if (dependences is { Length: > 0 })
        {
            depCount = dependences.Length;
            foreach (var dep in dependences)
            {
                // A dependency still loading that (through its own list) needs this bundle would wait for it
                // forever: report the cycle and count that dependency as arrived, without a reference.
                if (owner.IsLoading(dep) && owner.DependsOn(dep, name))
                {
                    owner.ReportCycle(name, dep);
                    _OnDepResLoaded(dep, counted: false);
                    continue;
                }
                owner.Request(dep, d => _OnDepResLoaded(d, counted: true), priority, false);
            }
        }
        else
        {
            owner.LoadBundle(name, resCallBack!, priority);
        }
    }

    private void _OnDepResLoaded(string dep, bool counted)
    {
        var owner = manager!;
        if (resName is null) return;
        if (loadedDepMap.TryAdd(dep, counted))
        {
            loadedDepNum++;
            if (counted) owner.AddRef(dep);
        }
        if (loadedDepNum >= depCount) owner.LoadBundle(resName, resCallBack!, priority);
    }

    /// <summary>Dependencies skipped because of a cycle; the bundle's record holds no reference on them.</summary>
    internal IEnumerable<string> SkippedDependences() => loadedDepMap.Where(p => !p.Value).Select(p => p.Key);

    public override void FakeDtr()
    {
        base.FakeDtr();
        resName = null;
        outCallBack = null;
        resCallBack = null;
        dependences = null;
        loadedDepMap.Clear();
    }
}
