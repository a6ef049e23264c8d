using System.Numerics;

namespace Platform;

/// <summary>
/// A scene-object tree stored as UTF-8 JSON, each node {"name", "active", "layer", "tag", "position": [x,y,z],
/// "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z], "components": [...], "children": [...]}, each component
/// {"type", "enabled", "fields": {...}} in the stored form of <see cref="FieldJson"/>, node references as paths
/// below the root, and for meshes and renderers what they draw (see <see cref="TemplateRenderPlan"/>). Each
/// <see cref="Instantiate(Transform?)"/> builds a fresh copy in the current world; copies share no list, plain object
/// or material, only the bundle's assets (meshes, textures). Problems of a template are logged once each.
/// </summary>
public sealed class TemplateAsset : BundleAsset
{
    private readonly Func<string, AssetKind, BundleAsset?> findAsset;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private TemplateNode? root;
    private TemplatePlan? plan;

    private TemplateAsset(string name, TemplateNode root, Func<string, AssetKind, BundleAsset?>? findAsset) : base(name)
    {
        this.root = root;
        this.findAsset = findAsset ?? ((_, _) => null);
    }

    /// <summary>The words that begin the problem of a component type found in no registered assembly.</summary>
    public const string UnknownTypeProblem = "unknown component type ";

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The tree as stored; null once the bundle was unloaded with its objects.</summary>
    public TemplateNode? Root => root;

    /// <summary>Creates the tree's scene objects, under <paramref name="parent"/> or as a root; null once unloaded.</summary>
    public SceneObject? Instantiate(Transform? parent = null) => Build(parent, null);

    /// <summary>The same, with the root placed at a world position and rotation before any of its components wakes.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, (position, rotation));

    /// <summary>Every problem the tree has with the types and assets available now, without logging them.</summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        if (root is not null) TemplatePlan.Build(root, findAsset, (node, message) => problems.Add(Describe(node, message)));
        return problems;
    }

    private SceneObject? Build(Transform? parent, (Vector3, Quaternion)? place)
    {
        if (root is null) return null;
        if (plan is null || plan.Version != EngineAssemblies.Version) plan = TemplatePlan.Build(root, findAsset, Report);
        return plan.Instantiate(parent, place, Report);
    }

    private void Report(string node, string message)
    {
        var line = Describe(node, message);
        if (reported.Add(line)) EngineConsole.Warning(line);
    }

    private string Describe(string node, string message) => "template " + Name + ", node " + node + ": " + message;

    /// <summary>
    /// Reads a template; nesting deeper than <see cref="TemplateNode.MaxDepth"/> is a <see cref="FormatException"/>,
    /// found before the tree is walked, so a hostile file cannot exhaust the stack.
    /// </summary>
    internal static TemplateAsset Parse(string name, byte[] json, Func<string, AssetKind, BundleAsset?>? findAsset = null)
    {
        var maxDepth = TemplateNode.MaxDepth;
        // Two levels of JSON per level of nodes (the node and its children's list), and room for nested fields.
        using var doc = AssetJson.Parse(json, 2 * maxDepth + 32);
        return new TemplateAsset(name, TemplateNode.Parse(doc.RootElement.Clone(), maxDepth), findAsset);
    }

    protected override void Release()
    {
        root = null;
        plan = null;
    }
}
