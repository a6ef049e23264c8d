using System.Text.Json;

namespace Platform;

/// <summary>
/// GLSL sources of a shader found by name. Stored as JSON:
/// {"name": shaderName, "queue": 2000, "keywords": [k],
///  "passes": [{"name": n, "vertex": src, "fragment": src, "blend": "off|alpha|additive", "cull": "back|front|off",
///  "zwrite": true, "ztest": true}]}.
/// An empty vertex source takes the engine's standard one; see <see cref="Shader"/> for what every source is given.
/// </summary>
public sealed class ShaderAsset : BundleAsset
{
    public sealed record Pass(string Name, string Vertex, string Fragment, string Blend = "", string Cull = "", bool ZWrite = true, bool ZTest = true)
    {
        /// <summary>A pass drawn over the whole picture: standard vertex source, opaque, no culling and no depth.</summary>
        public static Pass Blit(string fragment, string name = "") => new(name, "", fragment, "", "off", false, false);
    }

    private ShaderAsset(string name, string shaderName, Pass[] passes, string[] keywords, int queue) : base(name)
    {
        ShaderName = shaderName;
        Passes = passes;
        Keywords = keywords;
        Queue = queue;
    }

    public override AssetKind Kind => AssetKind.Shader;

    /// <summary>The name materials use to find this shader (the asset name when the file gives none).</summary>
    public string ShaderName { get; }

    public IReadOnlyList<Pass> Passes { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Drawing order of its materials: below 2500 opaque, from 2500 on transparent (drawn far to near).</summary>
    public int Queue { get; }

    /// <summary>A shader written in code, for built-in resources of the engine and of the layers above it.</summary>
    public static ShaderAsset Create(string shaderName, IEnumerable<Pass> passes, IEnumerable<string>? keywords = null, int queue = 2000)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        return new ShaderAsset(shaderName, shaderName, passes.ToArray(), (keywords ?? []).ToArray(), queue);
    }

    internal static ShaderAsset Parse(string name, byte[] json)
    {
        using var doc = AssetJson.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("shader is not a JSON object");
        var passes = AssetJson.Items(root, "passes")
            .Select(p => new Pass(AssetJson.Text(p, "name"), AssetJson.Text(p, "vertex"), AssetJson.Text(p, "fragment"),
                AssetJson.Text(p, "blend"), AssetJson.Text(p, "cull"), AssetJson.Bool(p, "zwrite", true), AssetJson.Bool(p, "ztest", true))).ToArray();
        var keywords = AssetJson.Items(root, "keywords")
            .Where(k => k.ValueKind == JsonValueKind.String).Select(k => k.GetString() ?? "").ToArray();
        var shaderName = AssetJson.Text(root, "name");
        return new ShaderAsset(name, shaderName.Length > 0 ? shaderName : name, passes, keywords, (int)AssetJson.Number(root, "queue", 2000f));
    }
}
