using System.Numerics;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Pulls the main template of a named bundle into the scene when it starts: the clone sits exactly at the loader,
/// as its child, optionally on a layer. The reference taken for the clone goes back when the loader is destroyed;
/// a load that arrives after that places nothing, so no reference outlives the loader.
/// </summary>
public sealed class GoLoader : Behaviour
{
    public string layer = "";
    public string resName = "";
    public bool async;
    public bool loaded;
    public bool killed;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(resName)) return;
        if (!async)
        {
            Place();
            return;
        }
        ResManager.Singleton.Request(resName, _ =>
        {
            if (killed) return;
            ResManager.Singleton.RequestDep(resName, resName, null, (_, _, _) =>
            {
                if (!killed) Place();
            }, ResPriority.Async);
        }, ResPriority.Async, true);
    }

    protected override void OnDestroy()
    {
        killed = true;
        if (loaded) ResManager.Singleton.ReturnObj(resName);
    }

    private void Place()
    {
        if (killed) return;
        loaded = true;
        var clone = ResManager.Singleton.LoadGoSync(resName, Transform.Position, Quaternion.Identity, false);
        if (clone is null) return;
        clone.Transform.SetParent(Transform, true);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        if (string.IsNullOrEmpty(layer)) return;
        int id = Layers.NameToLayer(layer);
        // An unknown name would put the clone on layer -1, which no camera draws.
        if (id < 0) EngineConsole.Warning("GoLoader " + SceneObject.Name + ": unknown layer " + layer + ", " + resName + " keeps its layers");
        else clone.setLayer(id);
    }
}
