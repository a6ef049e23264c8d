using System.Numerics;

namespace Platform;

/// <summary>
/// Vertices with normals, texture coordinates and colours, and one or more triangle lists (submeshes), one per
/// material slot of its renderer. Triangles are clockwise seen from their front, as in the left-handed scene.
/// The graphics layer uploads a mesh on first draw and again after a change.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private readonly List<int[]> submeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>Changes with every edit, so the uploaded copy is replaced.</summary>
    internal int Version { get; private set; }

    /// <summary>The graphics layer's copy of this mesh, if any.</summary>
    internal IDisposable? GpuUpload { get; set; }

    internal int GpuVersion { get; set; } = -1;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set { vertices = (Vector3[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>One per vertex; missing entries count as (0, 0, 0).</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>Texture coordinates, v up (0 at the bottom of a picture).</summary>
    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>Vertex colours; white when missing.</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = (Color[])(value ?? []).Clone(); Version++; }
    }

    public int VertexCount => vertices.Length;

    /// <summary>Set by <see cref="Destroy"/>; a destroyed mesh is no longer drawn.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the mesh's upload at once and stops it being drawn; for meshes made at run time.</summary>
    public static void Destroy(Mesh? mesh)
    {
        if (mesh is null || mesh.IsDestroyed) return;
        mesh.IsDestroyed = true;
        mesh.GpuUpload?.Dispose();
        mesh.GpuUpload = null;
        mesh.Version++;
    }

    public int SubMeshCount
    {
        get => submeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (submeshes.Count < value) submeshes.Add([]);
            if (submeshes.Count > value) submeshes.RemoveRange(value, submeshes.Count - value);
            Version++;
        }
    }

    /// <summary>All triangles of every submesh; setting it makes one submesh.</summary>
    public int[] Triangles
    {
        get => submeshes.SelectMany(s => s).ToArray();
        set
        {
            submeshes.Clear();
            submeshes.Add(Checked(value));
            Version++;
        }
    }

    public int[] GetTriangles(int submesh) =>
        submesh >= 0 && submesh < submeshes.Count ? (int[])submeshes[submesh].Clone() : throw new ArgumentOutOfRangeException(nameof(submesh));

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= submeshes.Count) SubMeshCount = submesh + 1;
        submeshes[submesh] = Checked(triangles);
        Version++;
    }

    /// <summary>Smooth normals from the triangles, weighted by their area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var list in submeshes)
        {
            for (int i = 0; i + 2 < list.Length; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                // Clockwise front faces: this cross product points out of the front.
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name) { vertices = vertices, normals = normals, uv = uv, colors = colors };
        copy.submeshes.Clear();
        copy.submeshes.AddRange(submeshes);
        return copy;
    }

    /// <summary>The mesh of a bundle's model; the same asset gives the same mesh.</summary>
    public static Mesh? FromAsset(MeshAsset? asset)
    {
        if (asset is null || asset.IsUnloaded) return null;
        lock (FromAssets)
        {
            if (FromAssets.TryGetValue(asset, out var known)) return known;
            var mesh = new Mesh(asset.Name)
            {
                vertices = asset.Vertices.ToArray(),
                normals = asset.Normals?.ToArray() ?? [],
                uv = asset.UV?.ToArray() ?? [],
                colors = asset.Colors?.ToArray() ?? [],
            };
            mesh.submeshes.Clear();
            mesh.submeshes.AddRange(asset.Submeshes.Select(s => (int[])s.Clone()));
            if (asset.Normals is null) mesh.RecalculateNormals();
            FromAssets.AddOrUpdate(asset, mesh);
            return mesh;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshAsset, Mesh> FromAssets = new();

    internal ReadOnlySpan<Vector3> VertexSpan => vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => normals;
    internal ReadOnlySpan<Vector2> UVSpan => uv;
    internal ReadOnlySpan<Color> ColorSpan => colors;
    internal ReadOnlySpan<int> SubmeshSpan(int index) => submeshes[index];

    private int[] Checked(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("a triangle list holds whole triangles", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException("triangle index " + i + " is outside the " + vertices.Length + " vertices", nameof(triangles));
        return (int[])triangles.Clone();
    }
}
