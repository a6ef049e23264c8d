using System.Collections;
using Platform;

namespace Shell;

/// <summary>
/// Spawns resource objects after per-entry delays and owns one resource reference per spawn, all given back
/// when the component is destroyed. The spawned objects themselves are left to their own life.
/// </summary>
public class DelaySpawner : Behaviour
{
    public SpawnInfo[]? delays;
    private List<string>? loadedResList;
    private List<Routine>? corList;

    internal IReadOnlyList<string> LoadedNames => loadedResList ?? [];

    internal int RoutineCount => corList?.Count ?? 0;

    protected override void Start()
    {
        if (delays is null || delays.Length == 0) return;
        corList = new List<Routine>();
        loadedResList = new List<string>();
        foreach (var info in delays)
            if (!string.IsNullOrEmpty(info.resName)) corList.Add(StartRoutine(SpawnAfter(info)));
    }

    private IEnumerator SpawnAfter(SpawnInfo info)
    {
        if (info.delay != 0) yield return new WaitSeconds(info.delay);
        spawn(info.resName, info.parent);
    }

    private void spawn(string resName, Transform? parent)
    {
        var obj = ResManager.Singleton.LoadObjSync(resName);
        // Recorded also when nothing came back: the load took a reference all the same.
        loadedResList?.Add(resName);
        if (obj is SceneObject go) go.Transform.SetParent(SceneObject.IsAlive(parent?.SceneObject) ? parent : null, false);
    }

    protected override void OnDestroy()
    {
        if (corList is not null)
        {
            foreach (var routine in corList) StopRoutine(routine);
            corList.Clear();
        }
        if (loadedResList is null) return;
        foreach (var name in loadedResList) ResManager.Singleton.ReturnObj(name);
        loadedResList.Clear();
    }
}
