using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A simple skeletal model of our own, stored in bundles as a text asset of JSON:
/// {"name": "...", "bones": [{"name", "parent" (a bone name, empty for the root), "position": [x,y,z],
/// "rotation": [x,y,z] (Euler degrees), "box": [x,y,z], "boxCenter": [x,y,z], "color": [r,g,b,a]}],
/// "clips": [{"name", "length", "wrap": "Loop"|"Once"|"ClampForever", "bones": {"boneName": [{"t",
/// "position", "rotation"}]}}]}. A bone with a box draws as a lit box of that size (a child of the bone); a
/// key without a position or rotation keeps the bone's rest value.
/// </summary>
public sealed class SkeletalModel
{
    private SkeletalModel(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<Bone> Bones { get; private set; } = [];

    public IReadOnlyList<AnimationClip> Clips { get; private set; } = [];

    public sealed record Bone(string Name, string Parent, Vector3 Position, Vector3 Rotation, Vector3? Box, Vector3 BoxCenter, Color Color);

    /// <summary>Reads the stored form; null with a log line when it is not a model.</summary>
    public static SkeletalModel? Parse(string name, byte[] json)
    {
        try
        {
            using var doc = AssetJson.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var model = new SkeletalModel(AssetJson.Text(root, "name", name));
            var bones = new List<Bone>();
            foreach (var b in AssetJson.Items(root, "bones"))
            {
                var boneName = AssetJson.Text(b, "name");
                if (boneName.Length == 0 || bones.Exists(x => x.Name == boneName)) throw new JsonException("a bone has no name or a name used twice: \"" + boneName + "\"");
                var parent = AssetJson.Text(b, "parent");
                if (parent.Length > 0 && !bones.Exists(x => x.Name == parent)) throw new JsonException("bone " + boneName + " names the parent " + parent + " before it is defined");
                var box = b.TryGetProperty("box", out var bx) ? V3(AssetJson.Vector(bx, Vector4.One)) : (Vector3?)null;
                var c = AssetJson.Vector(b, "color", Vector4.One);
                bones.Add(new Bone(boneName, parent, V3(AssetJson.Vector(b, "position", Vector4.Zero)), V3(AssetJson.Vector(b, "rotation", Vector4.Zero)),
                    box, V3(AssetJson.Vector(b, "boxCenter", Vector4.Zero)), new Color(c.X, c.Y, c.Z, c.W)));
            }
            var clips = new List<AnimationClip>();
            foreach (var c in AssetJson.Items(root, "clips"))
            {
                var wrap = Enum.TryParse<AnimationWrapMode>(AssetJson.Text(c, "wrap", "Loop"), out var w) ? w : AnimationWrapMode.Loop;
                var clip = new AnimationClip(AssetJson.Text(c, "name"), AssetJson.Number(c, "length", 0), wrap);
                foreach (var curve in AssetJson.Members(c, "bones"))
                {
                    var bone = bones.Find(x => x.Name == curve.Name);
                    if (bone is null)
                    {
                        EngineConsole.Warning("model " + model.Name + ": clip " + clip.Name + " moves the unknown bone " + curve.Name);
                        continue;
                    }
                    var keys = new List<BoneKey>();
                    if (curve.Value.ValueKind == JsonValueKind.Array)
                        foreach (var k in curve.Value.EnumerateArray())
                            keys.Add(new BoneKey(AssetJson.Number(k, "t", 0),
                                V3(AssetJson.Vector(k, "position", new Vector4(bone.Position, 0))),
                                Transform.FromEuler(V3(AssetJson.Vector(k, "rotation", new Vector4(bone.Rotation, 0))))));
                    clip.SetCurve(bone.Name, keys);
                }
                clips.Add(clip);
            }
            model.Bones = bones;
            model.Clips = clips;
            return model;
        }
        catch (JsonException e)
        {
            EngineConsole.Error("model " + name + " is not valid: " + e.Message);
            return null;
        }
    }

    public static SkeletalModel? FromText(BytesAsset text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(text.Name, text.Bytes);
    }

    /// <summary>Builds the model's objects (named after the model, its bones below) with an <see cref="Animation"/> holding every clip.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(Name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in Bones)
        {
            var bone = new SceneObject(b.Name);
            bone.Transform.SetParent(b.Parent.Length > 0 ? made[b.Parent] : root.Transform, false);
            bone.Transform.LocalPosition = b.Position;
            bone.Transform.LocalEulerAngles = b.Rotation;
            made[b.Name] = bone.Transform;
            if (b.Box is not { } size) continue;
            var box = Primitives.Create(PrimitiveType.Cube, b.Name + "_box");
            box.Transform.SetParent(bone.Transform, false);
            box.Transform.LocalPosition = b.BoxCenter;
            box.Transform.LocalScale = size;
            box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultLit) { Name = b.Name, Color = b.Color };
        }
        var animation = root.AddComponent<Animation>();
        foreach (var clip in Clips) animation.AddClip(clip);
        return root;
    }

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
}
