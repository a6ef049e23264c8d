using System.Numerics;

namespace Platform;

/// <summary>
/// Draws a mesh bent by bones, skinned on the CPU: each vertex is carried by up to four bones from where it was
/// bound (<see cref="BindPoses"/>: renderer space to each bone's space at binding) to where the bones are now.
/// <see cref="BakeMesh"/> writes the current pose, in the renderer's own space, into a mesh of the caller's.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? pose;
    private int poseFrame = -1;
    private Matrix4x4[] skin = [];

    /// <summary>The mesh in its bind pose.</summary>
    [field: Authored]
    public Mesh? SharedMesh { get; set; }

    [field: Authored]
    public Transform?[] Bones { get; set; } = [];

    /// <summary>One per bone: maps the renderer's space to the bone's space as they stood when bound.</summary>
    [field: Authored]
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>One per vertex of <see cref="SharedMesh"/>; vertices without one stay where the mesh has them.</summary>
    [field: Authored]
    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Binds the mesh to the bones as they stand now.</summary>
    public void SetBindPosesFromCurrent()
    {
        var toWorld = Transform.LocalToWorld;
        BindPoses = Bones.Select(b => b is null || b.SceneObject.IsDestroyed ? Matrix4x4.Identity : toWorld * Invert(b.LocalToWorld)).ToArray();
    }

    /// <summary>
    /// Writes the current pose into <paramref name="into"/>: the vertices and normals carried by the bones, then
    /// brought back into this renderer's space, with the mesh's texture coordinates, colours and triangles.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = SharedMesh;
        if (mesh is null)
        {
            into.Vertices = [];
            into.Triangles = [];
            return;
        }
        var src = mesh.VertexSpan;
        var srcNormals = mesh.NormalSpan;
        var vertices = new Vector3[src.Length];
        var normals = new Vector3[src.Length];
        var toLocal = Invert(Transform.LocalToWorld);
        if (skin.Length != Bones.Length) skin = new Matrix4x4[Bones.Length];
        for (int b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            var bind = b < BindPoses.Length ? BindPoses[b] : Matrix4x4.Identity;
            // A missing bone holds its vertices where they were bound.
            skin[b] = bone is null || bone.SceneObject.IsDestroyed ? Matrix4x4.Identity : bind * bone.LocalToWorld * toLocal;
        }
        var weights = BoneWeights;
        for (int i = 0; i < src.Length; i++)
        {
            var n = i < srcNormals.Length ? srcNormals[i] : Vector3.Zero;
            if (i >= weights.Length || !Blend(weights[i], out var m))
            {
                vertices[i] = src[i];
                normals[i] = n;
                continue;
            }
            vertices[i] = Vector3.Transform(src[i], m);
            var bent = Vector3.TransformNormal(n, m);
            normals[i] = bent.LengthSquared() > 0 ? Vector3.Normalize(bent) : bent;
        }
        into.Vertices = vertices;
        into.Normals = normals;
        into.UV = mesh.UV;
        into.Colors = mesh.Colors;
        into.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) into.SetTriangles(mesh.GetTriangles(s), s);
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (SharedMesh is null || Bones.Length == 0) return SharedMesh;
            // Baked once a frame however many cameras draw it.
            if (pose is null || poseFrame != GameTime.FrameCount)
            {
                pose ??= new Mesh(SharedMesh.Name + " (pose)");
                BakeMesh(pose);
                poseFrame = GameTime.FrameCount;
            }
            return pose;
        }
    }

    protected internal override void OnDestroy()
    {
        Mesh.Destroy(pose);
        pose = null;
    }

    private bool Blend(BoneWeight w, out Matrix4x4 m)
    {
        m = default;
        float total = 0;
        Add(ref m, ref total, w.Bone0, w.Weight0);
        Add(ref m, ref total, w.Bone1, w.Weight1);
        Add(ref m, ref total, w.Bone2, w.Weight2);
        Add(ref m, ref total, w.Bone3, w.Weight3);
        if (total <= 0) return false;
        if (MathF.Abs(total - 1) > 1e-6f) m *= 1 / total;
        return true;
    }

    private void Add(ref Matrix4x4 m, ref float total, int bone, float weight)
    {
        if (weight <= 0 || bone < 0 || bone >= skin.Length) return;
        m += skin[bone] * weight;
        total += weight;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
