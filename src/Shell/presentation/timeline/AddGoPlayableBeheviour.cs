using Platform;

namespace Shell;

/// <summary>
/// Run-time part of <see cref="AddGoPlayableAsset"/>. The start takes two references on the resource (the counted
/// fetch and an explicit one) and the end gives both back with the object, so a play leaves the count as it was.
/// </summary>
public sealed class AddGoPlayableBeheviour : PlayableBehaviour
{
    public string path = "";
    public string goResName = "";
    public Transform? parentNode;
    public SceneObject? obj;
    public bool loaded;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AppInfo.IsPlaying) return;
        // Should a start come twice without an end, the first spawn and its references go back first.
        if (loaded) Release();
        loaded = true;
        var res = ResManager.Singleton;
        obj = res.LoadObjSync(goResName) as SceneObject;
        if (obj is not null)
        {
            var parent = ClipNodes.IsAlive(parentNode) ? parentNode : ClipNodes.Find(path);
            if (parent is not null) obj.Transform.SetParent(parent, false);
        }
        res.AddRef(goResName);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (loaded) Release();
    }

    private void Release()
    {
        loaded = false;
        SceneObject.DestroyImmediate(obj);
        obj = null;
        var res = ResManager.Singleton;
        res.ReturnObj(goResName); // the fetch's reference
        res.ReturnObj(goResName); // the explicit one
    }
}
