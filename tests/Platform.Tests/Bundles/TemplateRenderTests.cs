/*
 * Instantiates a template whose components draw: a crate with mesh, materials and sorting, and a
 * skinned body hung on two bones. The template lives in one bundle and takes its texture and
 * skinned mesh from another that it declares as a dependency. The test builds two copies to see
 * what is shared and what is not, then moves a bone and bakes the mesh to check the skinning with
 * actual positions.
 */
using System.Numerics;
using System.Text;

namespace Platform.Tests.Bundles;

public sealed class TemplateRenderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Bundles are unloaded while the host still exists, so none stays loaded for the next
        // test.
        Bundle.UnloadAll(true);
        host.Dispose();
    }

    /// <summary>
    /// Each vertex takes eight numbers in boneWeights: four pairs of bone index and weight. The
    /// first vertex follows bone 0 fully, the second splits 0.5 and 0.5 between bones 0 and 1, and
    /// the third follows bone 1 fully.
    /// </summary>
    private const string Bar = """
        {"vertices": [0, 0, 0, 0, 1, 0, 1, 1, 0], "submeshes": [[0, 1, 2]], "boneWeights": [0, 1, 0, 0, 0, 0, 0, 0, 0, 0.5, 1, 0.5, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 0, 0]}
        """;

    /// <summary>
    /// The order of "bones" gives the indices used by the mesh weights: hip is 0 and waist is 1.
    /// "face" and "bar" are not in this template's own bundle.
    /// </summary>
    private const string Effect = """
        {"name": "fx", "children": [
          {"name": "crate", "components": [
            {"type": "MeshFilter", "mesh": {"primitive": "Cube"}},
            {"type": "MeshRenderer", "sortingLayer": "Fx", "sortingOrder": 4, "castShadows": false, "receiveShadows": false,
             "materials": [{"shader": "Engine/Unlit", "keywords": ["GLOW"], "floats": {"_Cut": 0.5}, "colors": {"_Color": [1, 0, 0, 1]},
                            "textures": {"_MainTex": "face"}, "textureScaleOffset": {"_MainTex": [2, 1, 0, 0]}}, {"shader": "Engine/Lit"}]}]},
          {"name": "hip", "children": [{"name": "waist", "position": [0, 1, 0]}]},
          {"name": "body", "components": [
            {"type": "SkinnedMeshRenderer", "mesh": {"asset": "bar"}, "bones": ["hip", "hip/waist"], "materials": [{"shader": "Engine/Lit"}]}]}]}
        """;

    [Fact]
    public void Meshes_materials_sorting_shadows_and_bones_come_from_the_template_and_its_dependency()
    {
        SortingLayers.Define("Fx");
        // Loaded before the bundle that depends on it. The result is not kept, because the second
        // bundle refers to it by the name "common.9".
        Bundle.LoadFromMemory(new BundleWriter("common.9")
            .Add("face", AssetKind.Texture, BundleFixture.Png(2, 2))
            .Add("bar", AssetKind.Mesh, Encoding.UTF8.GetBytes(Bar)).ToArray());
        var bundle = Bundle.LoadFromMemory(new BundleWriter("fx.9").AddDependency("common.9")
            .Add("fx", AssetKind.Template, Encoding.UTF8.GetBytes(Effect)).ToArray())!;
        var template = bundle.LoadAsset<TemplateAsset>("fx")!;
        Assert.Empty(template.Check());

        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var crate = a.Transform.Find("crate")!.SceneObject;
        // Built-in meshes are shared, so the filter must hold the very object that Primitives
        // returns, not an equal copy.
        Assert.Same(Primitives.Get(PrimitiveType.Cube), crate.GetComponent<MeshFilter>()!.Mesh);
        var renderer = crate.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Fx", 4, false, false), (renderer.SortingLayerName, renderer.SortingOrder, renderer.CastShadows, renderer.ReceiveShadows));
        var m = renderer.SharedMaterials;
        Assert.Equal(["Engine/Unlit", "Engine/Lit"], m.Select(x => x!.Shader.Name));
        Assert.True(m[0]!.IsKeywordEnabled("GLOW"));
        Assert.Equal((0.5f, Color.Red), (m[0]!.GetFloat("_Cut"), m[0]!.Color));
        Assert.Equal(new Vector2(2, 1), m[0]!.MainTextureScale);
        Assert.Equal("face", m[0]!.MainTexture!.Name);
        var other = b.Transform.Find("crate")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(m[0], other); // each copy has materials of its own
        Assert.Same(m[0]!.MainTexture, other.MainTexture); // textures are the bundle's

        var skin = a.Transform.Find("body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal([a.Transform.Find("hip")!, a.Transform.Find("hip")!.Find("waist")!], skin.Bones);
        Assert.Equal("bar", skin.SharedMesh!.Name);
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), skin.BoneWeights[1]);
        // The waist rests at (0, 1, 0) and the body at the origin, so the bind pose undoes that
        // offset with a translation of -1 on Y.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), skin.BindPoses[1]);
        // Bending the waist moves the vertex it carries fully, the shared one half.
        a.Transform.Find("hip")!.Find("waist")!.LocalPosition = new Vector3(1, 1, 0);
        var pose = new Mesh();
        skin.BakeMesh(pose);
        // The waist went from (0, 1, 0) to (1, 1, 0), a shift of 1 on X. The hip vertex stays, the
        // shared one moves half of it from 0 to 0.5, and the last moves all of it from 1 to 2.
        Assert.Equal(new Vector3(0, 0, 0), pose.Vertices[0]);
        Assert.Equal(new Vector3(0.5f, 1, 0), pose.Vertices[1]);
        Assert.Equal(new Vector3(2, 1, 0), pose.Vertices[2]);
    }
}
