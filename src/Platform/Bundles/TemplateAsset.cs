namespace Platform;

/// <summary>
/// A scene-object tree stored as UTF-8 JSON: {"name", "active", "layer", "tag", "position": [x,y,z],
/// "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z], "children": [...]}. Each <see cref="Instantiate"/>
/// builds a fresh copy in the current world.
/// </summary>
public sealed class TemplateAsset : BundleAsset
{
    private TemplateNode? root;

    private TemplateAsset(string name, TemplateNode root) : base(name) => this.root = root;

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The tree as stored; null once the bundle was unloaded with its objects.</summary>
    public TemplateNode? Root => root;

    /// <summary>Creates the tree's scene objects, under <paramref name="parent"/> or as a root; null once unloaded.</summary>
    public SceneObject? Instantiate(Transform? parent = null)
    {
        if (root is null) return null;
        return Build(root, parent);
    }

    private static SceneObject Build(TemplateNode node, Transform? parent)
    {
        var obj = new SceneObject(node.Name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalEulerAngles = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        foreach (var child in node.Children) Build(child, obj.Transform);
        if (!node.Active) obj.SetActive(false);
        return obj;
    }

    internal static TemplateAsset Parse(string name, byte[] json)
    {
        using var doc = AssetJson.Parse(json);
        return new TemplateAsset(name, TemplateNode.Parse(doc.RootElement));
    }

    protected override void Release() => root = null;
}
