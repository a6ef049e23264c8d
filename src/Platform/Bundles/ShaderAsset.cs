using System.Text.Json;

namespace Platform;

/// <summary>
/// GLSL sources of a shader found by name. Stored as JSON:
/// {"name": shaderName, "passes": [{"name": n, "vertex": src, "fragment": src}], "keywords": [k]}.
/// </summary>
public sealed class ShaderAsset : BundleAsset
{
    public sealed record Pass(string Name, string Vertex, string Fragment);

    private ShaderAsset(string name, string shaderName, Pass[] passes, string[] keywords) : base(name)
    {
        ShaderName = shaderName;
        Passes = passes;
        Keywords = keywords;
    }

    public override AssetKind Kind => AssetKind.Shader;

    /// <summary>The name materials use to find this shader (the asset name when the file gives none).</summary>
    public string ShaderName { get; }

    public IReadOnlyList<Pass> Passes { get; }

    public IReadOnlyList<string> Keywords { get; }

    internal static ShaderAsset Parse(string name, byte[] json)
    {
        using var doc = AssetJson.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("shader is not a JSON object");
        var passes = AssetJson.Items(root, "passes")
            .Select(p => new Pass(AssetJson.Text(p, "name"), AssetJson.Text(p, "vertex"), AssetJson.Text(p, "fragment"))).ToArray();
        var keywords = AssetJson.Items(root, "keywords")
            .Where(k => k.ValueKind == JsonValueKind.String).Select(k => k.GetString() ?? "").ToArray();
        var shaderName = AssetJson.Text(root, "name");
        return new ShaderAsset(name, shaderName.Length > 0 ? shaderName : name, passes, keywords);
    }
}
