using Platform;

namespace Shell;

/// <summary>
/// Leaves afterimages of a moving model: every <see cref="interval"/> seconds, one still copy of each skinned mesh
/// (its pose baked) and of each plain mesh of the object and its active children, placed where the part is, in
/// its world scale, fading out over <see cref="lifeCycle"/> seconds. The copies carry only a mesh and materials,
/// never the model's components, so they make no afterimages of their own. Disabling removes them all.
/// </summary>
public class CanYing : Behaviour
{
    internal const int AfterimageLayer = 8;

    public float interval = 0.1f;
    public float lifeCycle = 2;

    /// <summary>The afterimages' material; without one each takes its part's own material.</summary>
    public Material? mat;

    private float lastCombinedTime;
    private MeshFilter[] meshFilters = [];
    private MeshRenderer?[] meshRenderers = [];
    private SkinnedMeshRenderer[] skinnedMeshRenderers = [];
    private readonly List<SceneObject> objs = new();

    /// <summary>The afterimages made and not yet gone.</summary>
    internal IReadOnlyList<SceneObject> Afterimages => objs;

    protected override void Start()
    {
        meshFilters = SceneObject.GetComponentsInChildren<MeshFilter>();
        meshRenderers = meshFilters.Select(f => f.SceneObject.GetComponent<MeshRenderer>()).ToArray();
        skinnedMeshRenderers = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        if (now - lastCombinedTime <= interval) return;
        lastCombinedTime = now;
        // Those that faded out are gone already; keep the list to the living.
        objs.RemoveAll(o => !SceneObject.IsAlive(o));
        foreach (var skinned in skinnedMeshRenderers)
        {
            if (skinned.IsDestroyed || skinned.SharedMesh is null) continue;
            var baked = new Mesh(skinned.SharedMesh.Name + " (afterimage)");
            skinned.BakeMesh(baked);
            var image = Make(skinned.Transform, baked, mat is not null ? [mat] : skinned.Materials);
            image.AddComponent<AfterimageMesh>().Baked = baked;
        }
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var filter = meshFilters[i];
            if (filter.IsDestroyed || filter.Mesh is null) continue;
            var renderer = meshRenderers[i];
            var materials = renderer is null || renderer.IsDestroyed ? [] : renderer.SharedMaterials;
            Make(filter.Transform, filter.Mesh, materials);
        }
    }

    protected override void OnDisable()
    {
        foreach (var o in objs) SceneObject.DestroyImmediate(o);
        objs.Clear();
    }

    private SceneObject Make(Transform part, Mesh mesh, Material?[] materials)
    {
        var image = new SceneObject(part.SceneObject.Name + " (afterimage)") { Layer = AfterimageLayer };
        image.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = image.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.SharedMaterials = materials;
        image.Transform.Position = part.Position;
        image.Transform.Rotation = part.Rotation;
        image.Transform.LocalScale = part.LossyScale;
        image.AddComponent<FadeInOut>().lifeCycle = lifeCycle;
        objs.Add(image);
        return image;
    }
}
