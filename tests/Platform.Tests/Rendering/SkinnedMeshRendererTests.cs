using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A strip of three vertices up a two-bone arm: the foot on the lower bone, the middle shared half and half,
    /// the tip on the upper bone, and a fourth vertex with no weight. The renderer sits apart, scaled, so the bake
    /// must come back into its own space.
    /// </summary>
    private static (SkinnedMeshRenderer Skin, Transform Lower, Transform Upper) Arm()
    {
        var rig = new SceneObject("rig");
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(rig.Transform, false);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 2, 0);
        var body = new SceneObject("body");
        body.Transform.SetParent(rig.Transform, false);
        body.Transform.LocalPosition = new Vector3(5, 0, 0);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new Mesh("arm")
        {
            Vertices = [new(-2.5f, 0, 0), new(-2.5f, 1, 0), new(-2.5f, 2, 0), new(1, 1, 1)],
            UV = [new(0, 0), new(0, 0.5f), new(0, 1), new(1, 1)],
        };
        mesh.Triangles = [0, 1, 3, 1, 2, 3];
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SharedMaterial = Material.DefaultLit;
        skin.Bones = [lower, upper];
        skin.BoneWeights = [new(0, 1), new(0, 0.5f, 1, 0.5f), new(1, 2), default];
        skin.SetBindPosesFromCurrent();
        return (skin, lower, upper);
    }

    [Fact]
    public void The_bake_follows_the_bones_in_the_renderers_own_space_and_keeps_the_topology()
    {
        var (skin, _, upper) = Arm();
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        Assert.Equal(skin.SharedMesh!.Vertices, baked.Vertices); // bound as they stand: nothing moves

        upper.LocalEulerAngles = new Vector3(0, 0, 90);
        skin.BakeMesh(baked);
        var toLocal = Matrix4x4.Invert(skin.Transform.LocalToWorld, out var inv) ? inv : default;
        // The tip, 2 above the elbow in world units, turned with the upper bone.
        var tip = Vector3.Transform(Vector3.Transform(new Vector3(0, 2, 0), upper.LocalToWorld), toLocal);
        var elbow = Vector3.Transform(new Vector3(0, 2, 0), toLocal);
        var v = baked.Vertices;
        Assert.Equal(new Vector3(-2.5f, 0, 0), v[0]);
        AssertNear(tip, v[2]);
        AssertNear((elbow + Vector3.Transform(Vector3.Transform(Vector3.Zero, upper.LocalToWorld), toLocal)) / 2, v[1]);
        Assert.Equal(new Vector3(1, 1, 1), v[3]); // no weight: stays
        Assert.Equal(skin.SharedMesh.Triangles, baked.Triangles);
        Assert.Equal(skin.SharedMesh.UV, baked.UV);
    }

    [Fact]
    public void A_destroyed_bone_holds_its_vertices_where_they_were_bound_and_the_pose_is_drawn()
    {
        var (skin, _, upper) = Arm();
        upper.LocalEulerAngles = new Vector3(0, 0, 90);
        SceneObject.DestroyImmediate(upper.SceneObject);
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);
        Assert.Equal(skin.SharedMesh!.Vertices, baked.Vertices);

        new SceneObject("camera").AddComponent<Camera>();
        host.Step();
        var gpu = (HeadlessGraphics)global::Platform.Graphics.Backend;
        Assert.Contains(gpu.LastFrame, d => d.Mesh == "arm (pose)");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
