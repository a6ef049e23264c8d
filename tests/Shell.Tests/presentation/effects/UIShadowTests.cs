/*
 * Checks how UIShadow builds a flattened, upside-down copy of a model, which look the copy wears
 * and when it goes away. Model() builds the small scene both tests start from, the headless host
 * is stepped so that the component can do its work, and CopyMaterials reads back what the copy
 * ended up with. xUnit creates a new instance of the class for each test case, so no host is
 * carried over from one case to the next.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

public sealed class UIShadowTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A model under a stand with a body, an inactive part and a particle child.</summary>
    private static (SceneObject Model, Material Shared) Model()
    {
        var stand = new SceneObject("stand");
        var model = Primitives.Create(PrimitiveType.Cube, "model");
        // The stand gives the copy a parent to share with the model, since the copy is looked for
        // beside the model and not under it.
        model.Transform.SetParent(stand.Transform, false);
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        var shared = new Material(Material.DefaultLit) { Name = "skin" };
        shared.SetColor("_Color", Color.Red);
        model.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        var part = Primitives.Create(PrimitiveType.Sphere, "part");
        part.Transform.SetParent(model.Transform, false);
        part.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        part.SetActive(false);
        var sparks = new SceneObject("sparks");
        sparks.Transform.SetParent(model.Transform, false);
        sparks.AddComponent<ParticleSystem>();
        return (model, shared);
    }

    /// <summary>
    /// Inactive children are included so the switched-off part counts, and the MeshRenderer filter
    /// keeps other kinds of renderer out of the count.
    /// </summary>
    private static Material[] CopyMaterials(SceneObject copy) =>
        copy.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r is MeshRenderer).SelectMany(r => r.Materials).Select(m => m!).ToArray();

    [Theory]
    [InlineData(false, false, "Tolvo/Transparent")]
    [InlineData(true, false, "Tolvo/Transparent2")]
    [InlineData(false, true, "Custom")]
    [InlineData(true, true, "Engine/Lit")]
    public void The_copy_takes_the_shadow_or_mirror_look_once_beside_the_model(bool shadow, bool withMaterial, string shader)
    {
        var (model, shared) = Model();
        var look = new Material(Shader.Find("Engine/Unlit")) { Name = "look" };
        look.SetFloat("_Rim", 3);
        if (withMaterial) look.Shader = Platform.Shader.FromAsset(ShaderAsset.Create("Custom", [new ShaderAsset.Pass("", "", "void main() { FragColor = vec4(1.0); }")]));
        var ui = model.AddComponent<UIShadow>();
        ui.ShadowOrMirror = shadow;
        if (withMaterial) ui.Material = look;
        host.Run(3);

        // Three frames have run by now, so Single also proves that later frames add no second
        // copy.
        var copy = Assert.Single(model.Transform.Parent!.SceneObject.GetComponentsInChildren<UIShadow>(), u => u.SceneObject.Name == "CopyShadow").SceneObject;
        Assert.Same(model.Transform.Parent, copy.Transform.Parent);
        // The copy carries a UIShadow of its own, which must be off or it would start shadowing
        // itself.
        Assert.False(copy.GetComponent<UIShadow>()!.Enabled);
        // The height is multiplied by -0.2: a model scale of 2 gives -0.4, while x and z stay at
        // 2.
        Assert.Equal(new Vector3(2, -0.4f, 2), copy.Transform.LocalScale);
        Assert.False(copy.Transform.Find("sparks")!.SceneObject.ActiveSelf);
        var materials = CopyMaterials(copy);
        Assert.Equal(2, materials.Length); // the inactive part too
        foreach (var m in materials)
        {
            Assert.Equal(shader, m.Shader.Name);
            if (withMaterial) Assert.Equal(3, m.GetFloat("_Rim"));
            else if (shadow) Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), m.GetColor("_MainColor"));
            else Assert.Equal(0.5f, m.GetFloat("_Alpha"));
        }
        // The copy must get materials of its own, because writing to the shared one would recolour
        // the model as well.
        Assert.Equal("Engine/Lit", shared.Shader.Name);
        Assert.Same(shared, model.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Refreshing_every_frame_places_the_copy_again_and_takes_the_new_colour_and_it_goes_with_its_model()
    {
        var (model, _) = Model();
        var ui = model.AddComponent<UIShadow>();
        ui.ShadowOrMirror = true;
        ui.FixUpdate = true;
        host.Step();
        var copy = ui.Copy!;
        // These changes come after the copy exists, so they reach it only if FixUpdate applies the
        // settings again on the next frame.
        ui.ShadowColor = Color.Blue;
        ui.Pos = new Vector3(0, -1, 0);
        model.Transform.LocalScale = Vector3.One;
        host.Step();
        Assert.Equal(new Vector3(0, -1, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, -0.2f, 1), copy.Transform.LocalScale);
        Assert.All(CopyMaterials(copy), m => Assert.Equal(Color.Blue, m.GetColor("_MainColor")));

        // The copy is a sibling of the model, so destroying the model's hierarchy does not take it
        // along; the component has to remove it.
        SceneObject.Destroy(model);
        host.Step();
        Assert.False(SceneObject.IsAlive(copy));
    }
}
