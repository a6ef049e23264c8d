/*
 * Checks the afterimage trail of CanYing, which at intervals leaves a detached copy of each of the
 * hero's parts, carrying a FadeInOut that ends it. Hero builds the model, and the tests step the
 * host by 0.02 seconds and inspect trail.Afterimages. A skinned part is baked into a new mesh for
 * its copy while the sword's copy shares the sword's mesh, so only the baked ones have to be
 * destroyed along with their copies.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

public sealed class CanYingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A hero with two skinned parts (one bone each) and a sword on a plain mesh, placed and scaled.</summary>
    private static (CanYing Trail, SkinnedMeshRenderer Body, SceneObject Sword) Hero()
    {
        var hero = new SceneObject("hero");
        // Off while it is put together, so CanYing first becomes active with the parts already
        // under it.
        hero.SetActive(false);
        hero.Transform.Position = new Vector3(3, 0, 0);
        hero.Transform.LocalScale = new Vector3(2, 2, 2);
        SkinnedMeshRenderer body = null!;
        foreach (var name in new[] { "body", "cape" })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(hero.Transform, false);
            var bone = new SceneObject(name + " bone").Transform;
            bone.SetParent(part.Transform, false);
            var skin = part.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = Primitives.Get(PrimitiveType.Cube);
            skin.SharedMaterial = Material.DefaultLit;
            skin.Bones = [bone];
            // Each vertex hangs fully on bone 0, the part's single bone.
            skin.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1), skin.SharedMesh.VertexCount).ToArray();
            // Comes after the bone is parented, since the bind poses are taken from where things
            // stand now.
            skin.SetBindPosesFromCurrent();
            if (name == "body") body = skin;
        }
        var sword = Primitives.Create(PrimitiveType.Cube, "sword");
        sword.Transform.SetParent(hero.Transform, false);
        // Under the hero's position 3 and scale 2 this is world x = 3 + 2 * 1 = 5, so a copy
        // placed by local values would be caught.
        sword.Transform.LocalPosition = new Vector3(1, 0, 0);
        sword.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var trail = hero.AddComponent<CanYing>();
        hero.SetActive(true);
        return (trail, body, sword);
    }

    [Fact]
    public void Each_interval_leaves_one_still_copy_per_part_with_mesh_and_material_only_in_world_scale()
    {
        var (trail, body, sword) = Hero();
        var ghost = new Material(Material.DefaultLit) { Name = "ghost" };
        trail.mat = ghost;
        // Four steps make 0.08 seconds, short of an interval; two more reach 0.12 and yield one
        // round: body, cape and sword.
        host.Run(4, 0.02f);
        Assert.Empty(trail.Afterimages);
        host.Run(2, 0.02f);
        Assert.Equal(3, trail.Afterimages.Count);

        var images = trail.Afterimages.ToArray();
        foreach (var image in images)
        {
            Assert.Equal(8, image.Layer);
            Assert.Null(image.Transform.Parent);
            Assert.Null(image.GetComponent<CanYing>());
            Assert.False(image.GetComponent<MeshRenderer>()!.CastShadows);
            Assert.Equal(new Vector3(2, 2, 2), image.Transform.LocalScale);
            Assert.NotNull(image.GetComponent<FadeInOut>());
        }
        var swordImage = images.Single(i => i.Name.StartsWith("sword", StringComparison.Ordinal));
        Assert.Equal(sword.Transform.Position, swordImage.Transform.Position);
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(sword.Transform.Rotation, swordImage.Transform.Rotation)) > 0.9999f);
        Assert.Same(sword.GetComponent<MeshFilter>()!.Mesh, swordImage.GetComponent<MeshFilter>()!.Mesh);
        var bodyImage = images.Single(i => i.Name.StartsWith("body", StringComparison.Ordinal));
        Assert.Same(ghost, bodyImage.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(body.SharedMesh, bodyImage.GetComponent<MeshFilter>()!.Mesh);

        // About ten times a second, three at a time.
        host.Run(44, 0.02f);
        Assert.Equal(0, trail.Afterimages.Count % 3);
        Assert.InRange(trail.Afterimages.Count, 24, 30);
    }

    [Fact]
    public void Faded_afterimages_free_their_baked_meshes_so_the_count_stays_bounded_and_disabling_removes_the_rest()
    {
        var (trail, _, _) = Hero();
        trail.lifeCycle = 0.5f;
        // Compared by reference, so a baked mesh counts once however many frames its image is seen
        // in.
        var baked = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        int most = 0;
        for (int i = 0; i < 250; i++)
        {
            host.Step(0.02f);
            foreach (var image in trail.Afterimages.Where(SceneObject.IsAlive))
                if (image.GetComponent<AfterimageMesh>() is { Baked: { } mesh }) baked.Add(mesh);
            most = Math.Max(most, trail.Afterimages.Count);
        }
        // Half a second of life at most ten rounds a second: six rounds of three, and the list keeps only the living.
        Assert.InRange(most, 1, 21);
        // Two of each round's three images are skinned and own a baked mesh: 18 living images mean
        // 12 meshes not yet destroyed.
        int living = trail.Afterimages.Count(SceneObject.IsAlive) * 2 / 3;
        Assert.True(baked.Count > 60);
        Assert.Equal(living, baked.Count(m => !m.IsDestroyed));

        // No step follows, so disabling itself has to clear the list and destroy the meshes.
        trail.Enabled = false;
        Assert.Empty(trail.Afterimages);
        Assert.All(baked, m => Assert.True(m.IsDestroyed));
    }
}
