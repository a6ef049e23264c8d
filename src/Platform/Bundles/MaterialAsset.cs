/*
 * Turns a stored material description into a read-only object whose values are plain strings,
 * numbers and vectors, with textures kept as names and not resolved here. The byte overload opens
 * the JSON document and hands its root to the element overload, which checks the root, fills the
 * properties and can also serve a caller that already holds parsed JSON. Nothing kept refers back
 * to the JSON, so the document may be disposed afterwards.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A material description: a shader name, keywords and named properties. Stored as JSON:
/// {"shader": name, "keywords": [k], "floats": {}, "ints": {}, "colors": {k: [r,g,b,a]}, "vectors": {k: [x,y,z,w]},
/// "textures": {k: textureName}, "textureScaleOffset": {k: [sx,sy,ox,oy]}}. Templates hold their renderers'
/// materials in the same form.
/// </summary>
public sealed class MaterialAsset : BundleAsset
{
    private MaterialAsset(string name) : base(name) { }

    public override AssetKind Kind => AssetKind.Material;

    public string ShaderName { get; private set; } = "";
    public IReadOnlyList<string> Keywords { get; private set; } = [];
    public IReadOnlyDictionary<string, float> Floats { get; private set; } = new Dictionary<string, float>();
    public IReadOnlyDictionary<string, int> Ints { get; private set; } = new Dictionary<string, int>();
    public IReadOnlyDictionary<string, Vector4> Colors { get; private set; } = new Dictionary<string, Vector4>();
    public IReadOnlyDictionary<string, Vector4> Vectors { get; private set; } = new Dictionary<string, Vector4>();
    public IReadOnlyDictionary<string, string> Textures { get; private set; } = new Dictionary<string, string>();
    /// <summary>
    /// X and Y hold the scale, Z and W the offset; an entry read with the fallback (1, 1, 0, 0)
    /// leaves texture coordinates unchanged.
    /// </summary>
    public IReadOnlyDictionary<string, Vector4> TextureScaleOffsets { get; private set; } = new Dictionary<string, Vector4>();

    internal static MaterialAsset Parse(string name, byte[] json)
    {
        // The document is disposed on return, which works because the other overload ends its
        // queries with ToArray and ToDictionary; a lazy query kept in a property would read a
        // disposed document.
        using var doc = AssetJson.Parse(json);
        return Parse(name, doc.RootElement);
    }

    internal static MaterialAsset Parse(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("material is not a JSON object");
        // Non-string keywords are dropped, whereas a texture entry that is not a string keeps its
        // key with an empty name. Ints are read as floats and cut toward zero, so 2.7 becomes 2.
        // ToDictionary throws ArgumentException if a group yields the same name twice.
        return new MaterialAsset(name)
        {
            ShaderName = AssetJson.Text(root, "shader"),
            Keywords = AssetJson.Items(root, "keywords").Where(k => k.ValueKind == JsonValueKind.String).Select(k => k.GetString() ?? "").ToArray(),
            Floats = AssetJson.Members(root, "floats").ToDictionary(p => p.Name, p => AssetJson.Number(p.Value, 0f)),
            Ints = AssetJson.Members(root, "ints").ToDictionary(p => p.Name, p => (int)AssetJson.Number(p.Value, 0f)),
            Colors = AssetJson.Members(root, "colors").ToDictionary(p => p.Name, p => AssetJson.Vector(p.Value, Vector4.One)),
            Vectors = AssetJson.Members(root, "vectors").ToDictionary(p => p.Name, p => AssetJson.Vector(p.Value, Vector4.Zero)),
            Textures = AssetJson.Members(root, "textures").ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : ""),
            TextureScaleOffsets = AssetJson.Members(root, "textureScaleOffset").ToDictionary(p => p.Name, p => AssetJson.Vector(p.Value, new Vector4(1, 1, 0, 0))),
        };
    }
}
