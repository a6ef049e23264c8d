/*
 * Turns one JSON component entry of a template into settings that can be applied to many copies.
 * Compile reads the entry once, resolving meshes, textures and bone names and reporting what it
 * can't find. Apply then runs for a copy's component, using the reference table it is given to
 * turn the bone plans into transforms. Between the two, a null field, or a false hasMesh, means
 * the entry gave no usable value, and Apply leaves that property of the component alone.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// What a template's mesh and renderer components draw, read once: the mesh (a built-in primitive, or a mesh asset
/// of the template's bundle or one it depends on), the materials (a description each, made into a new material for
/// every copy), the sorting layer and order, the shadow flags, and for a skinned mesh its bones as node references
/// and, optionally, its bind poses (otherwise bound to the pose the template's tree is built in).
/// </summary>
internal sealed class TemplateRenderPlan
{
    /// <summary>Entry members this plan reads, beside "type", "enabled" and "fields".</summary>
    public static readonly HashSet<string> Members = new(StringComparer.Ordinal)
        { "mesh", "materials", "sortingLayer", "sortingOrder", "castShadows", "receiveShadows", "bones", "bindPoses" };

    /// <summary>
    /// Separates a null mesh that was asked for from an entry that says nothing of a mesh: when
    /// true, Apply assigns mesh even if it is null.
    /// </summary>
    private bool hasMesh;
    private Mesh? mesh;
    private BoneWeight[]? weights;
    private MaterialAsset[]? materials;
    /// <summary>
    /// Filled by ReadMaterials and read by FindTexture when Apply builds materials, so the copies
    /// share textures although each gets new materials. A null value marks a name already looked up
    /// and not found.
    /// </summary>
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private int? sortingLayer;
    private int? sortingOrder;
    private bool? castShadows;
    private bool? receiveShadows;
    private StoredValuePlan[]? bones;
    private Matrix4x4[]? bindPoses;

    /// <summary>Whether a component of <paramref name="type"/> may carry the member <paramref name="member"/>.</summary>
    public static bool Takes(Type type, string member) => member switch
    {
        "mesh" => type == typeof(MeshFilter) || type == typeof(SkinnedMeshRenderer),
        "bones" or "bindPoses" => type == typeof(SkinnedMeshRenderer),
        _ => Members.Contains(member) && typeof(Renderer).IsAssignableFrom(type),
    };

    /// <summary>
    /// Reading goes on after a bad member: it is reported and the others still take effect, so a
    /// plan always comes back.
    /// </summary>
    public static TemplateRenderPlan Compile(Type type, JsonElement entry, string nodeName, Func<string, AssetKind, BundleAsset?> findAsset,
        IReferenceScope scope, Action<string> report)
    {
        var plan = new TemplateRenderPlan();
        foreach (var member in entry.EnumerateObject())
        {
            // Members that don't belong to this component type are passed over here without a
            // report.
            if (!Members.Contains(member.Name) || !Takes(type, member.Name)) continue;
            var v = member.Value;
            // The last arm can only be bindPoses, because the check above lets through known names
            // alone. A name added to Members needs its own arm, or it would be read as bind poses.
            var ok = member.Name switch
            {
                "mesh" => plan.ReadMesh(v, findAsset, report),
                "materials" => plan.ReadMaterials(v, nodeName, findAsset, report),
                "sortingLayer" => plan.ReadSortingLayer(v, report),
                "sortingOrder" => Whole(v, out plan.sortingOrder),
                "castShadows" => Flag(v, out plan.castShadows),
                "receiveShadows" => Flag(v, out plan.receiveShadows),
                "bones" => plan.ReadBones(v, scope, report),
                _ => plan.ReadBindPoses(v),
            };
            // A reader returns false for JSON of the wrong shape, which is reported here. For a
            // well-formed value that names something missing it reports the name itself and
            // returns true, so one problem isn't reported twice.
            if (!ok) report(type.Name + "." + member.Name + ": cannot read " + v.ValueKind);
        }
        return plan;
    }

    /// <summary>
    /// Can run repeatedly on one plan: arrays are cloned or built anew on each call, so a component
    /// never holds the plan's own arrays.
    /// </summary>
    public void Apply(Behaviour component, IReferenceTable table)
    {
        switch (component)
        {
            case MeshFilter filter when hasMesh:
                filter.Mesh = mesh;
                break;
            case SkinnedMeshRenderer skin:
                if (hasMesh) skin.SharedMesh = mesh;
                if (weights is not null) skin.BoneWeights = (BoneWeight[])weights.Clone();
                if (bones is not null)
                {
                    // The bones must be assigned before the bind poses are settled, since without
                    // stored poses these are taken from the skin's current state. Stored poses are
                    // used only when the entry also lists bones. A bone that doesn't resolve to a
                    // Transform becomes a null element.
                    skin.Bones = bones.Select(b => b.Make(table) as Transform).ToArray();
                    if (bindPoses is not null) skin.BindPoses = (Matrix4x4[])bindPoses.Clone();
                    else skin.SetBindPosesFromCurrent();
                }
                break;
        }
        if (component is not Renderer renderer) return;
        // An empty materials array in the entry is not null, so it clears the renderer's
        // materials.
        if (materials is not null) renderer.SharedMaterials = materials.Select(m => (Material?)Material.FromAsset(m, FindTexture)).ToArray();
        if (sortingLayer is { } layer) renderer.SortingLayerID = layer;
        if (sortingOrder is { } order) renderer.SortingOrder = order;
        if (castShadows is { } cast) renderer.CastShadows = cast;
        if (receiveShadows is { } receive) renderer.ReceiveShadows = receive;
    }

    private Texture? FindTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>
    /// Accepts only numbers that fit a 32-bit integer: 5 gives 5, while 1.5 or "5" gives null and
    /// false.
    /// </summary>
    private static bool Whole(JsonElement v, out int? number)
    {
        number = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
        return number is not null;
    }

    private static bool Flag(JsonElement v, out bool? flag)
    {
        flag = v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        return flag is not null;
    }

    /// <summary>
    /// JSON null asks for no mesh. In an object, a non-empty primitive wins over asset, and with
    /// both empty the value counts as unreadable.
    /// </summary>
    private bool ReadMesh(JsonElement v, Func<string, AssetKind, BundleAsset?> findAsset, Action<string> report)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            hasMesh = true;
            return true;
        }
        if (v.ValueKind != JsonValueKind.Object) return false;
        var primitive = AssetJson.Text(v, "primitive");
        var asset = AssetJson.Text(v, "asset");
        if (primitive.Length > 0)
        {
            // TryParse also accepts digits as text, so IsDefined is needed to turn down a number
            // that matches no member. The name's case must match.
            if (!Enum.TryParse<PrimitiveType>(primitive, false, out var shape) || !Enum.IsDefined(shape))
            {
                report("no built-in mesh " + primitive);
                return true;
            }
            (hasMesh, mesh) = (true, Primitives.Get(shape));
            return true;
        }
        if (asset.Length == 0) return false;
        // Set before the lookup, so an asset that isn't found still makes Apply assign a null
        // mesh.
        hasMesh = true;
        if (findAsset(asset, AssetKind.Mesh) is MeshAsset found)
        {
            mesh = Mesh.FromAsset(found);
            weights = found.BoneWeights?.ToArray();
        }
        else report("no mesh asset " + asset + " in the bundle or its dependencies");
        return true;
    }

    private bool ReadMaterials(JsonElement v, string nodeName, Func<string, AssetKind, BundleAsset?> findAsset, Action<string> report)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var list = new List<MaterialAsset>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return false;
            var material = MaterialAsset.Parse(nodeName, item);
            if (material.ShaderName.Length == 0) report("a material without a shader name");
            foreach (var name in material.Textures.Values)
            {
                // Each texture name is looked up once per plan, so a missing one used by three
                // materials is reported once.
                if (textures.ContainsKey(name)) continue;
                var texture = Texture.FromAsset(findAsset(name, AssetKind.Texture) as TextureAsset);
                if (texture is null) report("no texture " + name + " in the bundle or its dependencies");
                textures[name] = texture;
            }
            list.Add(material);
        }
        // Stored only after the whole array was read. One item that isn't an object leaves the
        // field null, and the renderer keeps the materials it had.
        materials = list.ToArray();
        return true;
    }

    private bool ReadSortingLayer(JsonElement v, Action<string> report)
    {
        if (v.ValueKind != JsonValueKind.String) return false;
        var id = SortingLayers.NameToID(v.GetString());
        // An unknown layer name leaves the field null, so the renderer keeps its layer.
        if (id < 0) report("no sorting layer " + v.GetString());
        else sortingLayer = id;
        return true;
    }

    private bool ReadBones(JsonElement v, IReferenceScope scope, Action<string> report)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var list = new List<StoredValuePlan>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return false;
            // A bone that isn't found still takes its place as a null constant, so later bones
            // keep their index: with the second of three missing, the list is reference, null,
            // reference.
            list.Add(scope.Find(item.GetString() ?? "", typeof(Transform), report) is { } bone ? new StoredValuePlan.Reference(bone) : StoredValuePlan.Constant.Null);
        }
        bones = list.ToArray();
        return true;
    }

    private bool ReadBindPoses(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var list = new List<Matrix4x4>();
        foreach (var item in v.EnumerateArray())
        {
            // Each pose must be a flat array of exactly 16 numbers; one bad pose rejects the whole
            // list.
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 16) return false;
            var m = new float[16];
            var i = 0;
            foreach (var n in item.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number) return false;
                m[i++] = n.GetSingle();
            }
            // The numbers fill the matrix row by row: m[0] to m[3] are M11 to M14, and m[12] to
            // m[14] are M41 to M43, where System.Numerics keeps the translation.
            list.Add(new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
        }
        bindPoses = list.ToArray();
        return true;
    }
}
