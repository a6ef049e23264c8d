using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Triangles of a model. Stored as JSON: {"vertices": [x,y,z, ...], "normals": [x,y,z, ...], "uv": [u,v, ...],
/// "colors": [r,g,b,a, ...], "boneWeights": [b0,w0,b1,w1,b2,w2,b3,w3, ...], "submeshes": [[i0,i1,i2, ...], ...]}; normals,
/// uv, colours and bone weights (for a skinned mesh: up to four bone indices with their weights) are optional and, when
/// given, have one entry per vertex. Triangles are clockwise seen from their front (left-handed, as the scene is).
/// </summary>
public sealed class MeshAsset : BundleAsset
{
    /// <summary>Indices are 16 bits wide on the drawing side, so a mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>Upper bound on the index count of all submeshes together, checked before anything is kept.</summary>
    public const int MaxIndices = 3 * 1 << 20;

    private MeshAsset(string name, Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Color[]? colors, int[][] submeshes, BoneWeight[]? weights) : base(name)
    {
        BoneWeights = weights;
        Vertices = vertices;
        Normals = normals;
        UV = uv;
        Colors = colors;
        Submeshes = submeshes;
    }

    public override AssetKind Kind => AssetKind.Mesh;

    public IReadOnlyList<Vector3> Vertices { get; }
    public IReadOnlyList<Vector3>? Normals { get; }
    public IReadOnlyList<Vector2>? UV { get; }
    public IReadOnlyList<Color>? Colors { get; }
    public IReadOnlyList<int[]> Submeshes { get; }
    /// <summary>What a skinned mesh renderer of this mesh moves each vertex by; null for a mesh without bones.</summary>
    public IReadOnlyList<BoneWeight>? BoneWeights { get; }

    internal static MeshAsset Parse(string name, byte[] json)
    {
        using var doc = AssetJson.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("mesh is not a JSON object");
        var v = Floats(root, "vertices", 3 * MaxVertices);
        if (v is null || v.Length % 3 != 0 || v.Length == 0) throw new FormatException("mesh vertices must be a non-empty list of x, y, z");
        int count = v.Length / 3;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++) vertices[i] = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);

        var n = Floats(root, "normals", 3 * MaxVertices);
        Vector3[]? normals = null;
        if (n is not null)
        {
            if (n.Length != 3 * count) throw new FormatException("mesh normals must give one x, y, z per vertex");
            normals = new Vector3[count];
            for (int i = 0; i < count; i++) normals[i] = new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2]);
        }
        var t = Floats(root, "uv", 2 * MaxVertices);
        Vector2[]? uv = null;
        if (t is not null)
        {
            if (t.Length != 2 * count) throw new FormatException("mesh uv must give one u, v per vertex");
            uv = new Vector2[count];
            for (int i = 0; i < count; i++) uv[i] = new Vector2(t[2 * i], t[2 * i + 1]);
        }
        var c = Floats(root, "colors", 4 * MaxVertices);
        Color[]? colors = null;
        if (c is not null)
        {
            if (c.Length != 4 * count) throw new FormatException("mesh colors must give one r, g, b, a per vertex");
            colors = new Color[count];
            for (int i = 0; i < count; i++) colors[i] = new Color(c[4 * i], c[4 * i + 1], c[4 * i + 2], c[4 * i + 3]);
        }

        var b = Floats(root, "boneWeights", 8 * MaxVertices);
        BoneWeight[]? weights = null;
        if (b is not null)
        {
            if (b.Length != 8 * count) throw new FormatException("mesh boneWeights must give four bones and weights per vertex");
            weights = new BoneWeight[count];
            for (int i = 0; i < count; i++)
            {
                var w = b.AsSpan(8 * i, 8);
                weights[i] = new BoneWeight((int)w[0], w[1], (int)w[2], w[3], (int)w[4], w[5], (int)w[6], w[7]);
            }
        }

        var submeshes = new List<int[]>();
        int total = 0;
        foreach (var sub in AssetJson.Items(root, "submeshes"))
        {
            if (sub.ValueKind != JsonValueKind.Array) throw new FormatException("a submesh must be a list of indices");
            int length = sub.GetArrayLength();
            total += length;
            if (length % 3 != 0 || total > MaxIndices) throw new FormatException("a submesh must hold whole triangles, within " + MaxIndices + " indices");
            var indices = new int[length];
            int k = 0;
            foreach (var item in sub.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int index) || index < 0 || index >= count)
                    throw new FormatException("mesh index out of range");
                indices[k++] = index;
            }
            submeshes.Add(indices);
        }
        if (submeshes.Count == 0) throw new FormatException("mesh has no submeshes");
        return new MeshAsset(name, vertices, normals, uv, colors, submeshes.ToArray(), weights);
    }

    private static float[]? Floats(JsonElement root, string key, int max)
    {
        if (!root.TryGetProperty(key, out var list)) return null;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("mesh " + key + " must be a list of numbers");
        int length = list.GetArrayLength();
        if (length > max) throw new FormatException("mesh " + key + " is longer than " + max);
        var values = new float[length];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException("mesh " + key + " must be a list of numbers");
            values[i++] = item.GetSingle();
        }
        return values;
    }
}
