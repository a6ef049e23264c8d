/*
 * Describes a scene-object tree as data, before any scene object exists. Parse walks the JSON
 * recursively, wrapping component entries without resolving their types, and returns a node only
 * after its whole subtree has been read. One malformed or too deeply nested node therefore fails
 * the entire parse.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>One scene object of a template: its own settings, its components and its children, in order.</summary>
public sealed class TemplateNode
{
    /// <summary>
    /// These initial values serve nodes made without Parse, which sets each property with its own
    /// fallback; change a default in both places.
    /// </summary>
    public string Name { get; init; } = "SceneObject";
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "Untagged";
    public Vector3 Position { get; init; }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
    public IReadOnlyList<TemplateNode> Children { get; init; } = [];

    /// <summary>Deepest nesting of nodes a template may have; setting "template.maxDepth".</summary>
    public static int MaxDepth => Math.Clamp(Settings.GetInt("template.maxDepth", 48), 1, 1000);

    /// <summary>
    /// Components keep their JsonElement, so the document behind the argument must outlive the
    /// tree; TemplateAsset passes a clone for this reason.
    /// </summary>
    internal static TemplateNode Parse(JsonElement e, int maxDepth, int depth = 0)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("template node is not a JSON object");
        // The root has depth 0, so a limit of 48 accepts depths 0 to 47 and rejects 48. Testing
        // before the children are read bounds the recursion.
        if (depth >= maxDepth) throw new FormatException("template nests nodes deeper than " + maxDepth + " levels (setting template.maxDepth)");
        var p = AssetJson.Vector(e, "position", Vector4.Zero);
        var r = AssetJson.Vector(e, "rotation", Vector4.Zero);
        var s = AssetJson.Vector(e, "scale", Vector4.One);
        return new TemplateNode
        {
            Name = AssetJson.Text(e, "name", "SceneObject"),
            Active = AssetJson.Bool(e, "active", true),
            Layer = (int)AssetJson.Number(e, "layer", 0f),
            Tag = AssetJson.Text(e, "tag", "Untagged"),
            Position = new Vector3(p.X, p.Y, p.Z),
            Rotation = new Vector3(r.X, r.Y, r.Z),
            Scale = new Vector3(s.X, s.Y, s.Z),
            Components = AssetJson.Items(e, "components").Select(c => new TemplateComponent(c)).ToArray(),
            Children = AssetJson.Items(e, "children").Select(c => Parse(c, maxDepth, depth + 1)).ToArray(),
        };
    }
}
