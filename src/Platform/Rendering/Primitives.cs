using System.Numerics;

namespace Platform;

/// <summary>
/// Generated meshes, each one unit across and centred on its object: a cube, a quad in the x-y plane facing -z
/// (towards a camera that looks along +z), a sphere, and an open cone whose apex sits at the origin and which
/// widens along +z to a radius of 0.5 at z = 1 (the shape of a light beam).
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> ConeMesh = new(() => BuildCone(24));

    /// <summary>The shared mesh of that shape; clone it before changing it.</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CubeMesh.Value,
        PrimitiveType.Quad => QuadMesh.Value,
        PrimitiveType.Sphere => SphereMesh.Value,
        _ => ConeMesh.Value,
    };

    /// <summary>A new scene object with a mesh filter of that shape and a mesh renderer with the default lit material.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().Mesh = Get(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        return obj;
    }

    private static Mesh BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        (Vector3 N, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (normal, up) in faces)
        {
            // u x v = normal, and the corners go round in that sense, so each triangle faces outwards.
            var u = Vector3.Cross(up, normal);
            int first = v.Count;
            Vector3 c = normal * 0.5f;
            v.Add(c - u * 0.5f - up * 0.5f); uv.Add(new Vector2(0, 0));
            v.Add(c + u * 0.5f - up * 0.5f); uv.Add(new Vector2(1, 0));
            v.Add(c + u * 0.5f + up * 0.5f); uv.Add(new Vector2(1, 1));
            v.Add(c - u * 0.5f + up * 0.5f); uv.Add(new Vector2(0, 1));
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return Make("Cube", v, n, uv, t);
    }

    private static Mesh BuildQuad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        Vector2[] uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        return Make("Quad", v.ToList(), n, uv.ToList(), [0, 3, 1, 3, 0, 2]);
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), -MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                v.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) AddOutward(t, v, a, b, d, Vector3.Zero);
                if (r < rings - 1) AddOutward(t, v, a, d, c, Vector3.Zero);
            }
        }
        return Make("Sphere", v, n, uv, t);
    }

    private static Mesh BuildCone(int segments)
    {
        const float radius = 0.5f, length = 1f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var normal = Vector3.Normalize(new Vector3(length * MathF.Cos(a), length * MathF.Sin(a), -radius));
            v.Add(Vector3.Zero); n.Add(normal); uv.Add(new Vector2((float)s / segments, 0));
            v.Add(new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), length)); n.Add(normal); uv.Add(new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int apex = 2 * s, rim = apex + 1, nextRim = apex + 3;
            AddOutward(t, v, apex, rim, nextRim, null);
        }
        return Make("Cone", v, n, uv, t);
    }

    /// <summary>Adds a triangle turned so that its front faces away from the centre (or from the z axis when none).</summary>
    private static void AddOutward(List<int> t, List<Vector3> v, int a, int b, int c, Vector3? centre)
    {
        var mid = (v[a] + v[b] + v[c]) / 3;
        var inside = centre ?? new Vector3(0, 0, mid.Z);
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, mid - inside) >= 0) t.AddRange([a, b, c]);
        else t.AddRange([a, c, b]);
    }

    private static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray() };
        mesh.Triangles = t.ToArray();
        return mesh;
    }
}
