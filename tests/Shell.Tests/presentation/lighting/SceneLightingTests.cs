/*
 * Checks two lighting components by the materials and renderers they change. EnvironmentLighting
 * is put on a scene root and must write its colours and ranges into matching materials found below
 * it, while SimpleBeamLight must either apply its whole preset or log an error and leave
 * everything alone. Both write to shared material assets and not to copies, so the tests hold a
 * second renderer outside the configured object to see the change arrive there too.
 */
using System.Numerics;
using Platform;
using TATools;

namespace Shell.Tests.presentation;

public sealed class SceneLightingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds a renderer without a mesh, which is enough here because nothing is drawn and only its
    /// material is looked at. A null material is allowed and stands for a renderer that has none.
    /// </summary>
    private static MeshRenderer Child(SceneObject parent, string name, Material? material)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Environment_lighting_writes_every_actor_material_below_it_and_so_every_user_of_those_materials()
    {
        var actor = new Material(Shader.Find(SHPropertyName.TargetShader));
        // This name starts with the target shader's name but is longer, so a prefix or substring
        // match would wrongly pick it up.
        var longer = new Material(Shader.FromAsset(ShaderAsset.Create(SHPropertyName.TargetShader + "-Skin", [new ShaderAsset.Pass("", "", "void main() { FragColor = vec4(1.0); }")])));
        var inactiveOnly = new Material(Shader.Find(SHPropertyName.TargetShader));
        var root = new SceneObject("scene");
        // The root stays inactive while it is filled, so the lighting component first wakes when
        // all children are in place.
        root.SetActive(false);
        Child(root, "hero", actor);
        Child(root, "skin", longer);
        Child(root, "no material", null);
        Child(root, "hidden", inactiveOnly).SceneObject.SetActive(false);
        // This renderer is not under the root; it sees the new values just because it shares the
        // actor material.
        var elsewhere = new SceneObject("elsewhere").AddComponent<MeshRenderer>();
        elsewhere.SharedMaterial = actor;
        // Red differs from the default sky colour, so the check after activation can tell a real
        // write from an untouched value.
        actor.SetColor(SHPropertyName.SkyColor, Color.Red);
        var env = root.AddComponent<EnvironmentLighting>();

        root.SetActive(true); // created: the defaults are written at once
        Assert.Equal(new Color(0, 0, 0, 0), actor.GetColor(SHPropertyName.SkyColor));
        Assert.Equal(new Vector4(0.64f, 1, 0, 0), actor.GetVector(SHPropertyName.Sky_Range));
        Assert.Equal(new Vector4(0, 0.77f, 0, 0), actor.GetVector(SHPropertyName.Gorund_Range));

        // No frame is stepped after these assignments: the setters themselves must pass the values
        // on to the materials. The two range values land in x and y of the vector, with z and w at
        // 0.
        env.GroundRange = new Vector2(0.2f, 0.5f);
        env.EquatorColor = Color.Green;
        Assert.Equal(new Vector4(0.2f, 0.5f, 0, 0), elsewhere.SharedMaterial!.GetVector(SHPropertyName.Gorund_Range));
        Assert.Equal(Color.Green, actor.GetColor(SHPropertyName.EquatorColor));
        Assert.Equal(new Vector2(0.2f, 0.5f), env.GroundRange);
        // The exact shader name only, and only renderers of active objects.
        Assert.False(longer.HasProperty(SHPropertyName.Gorund_Range));
        // TryGet tells whether a value was written to this material, which a plain read could not
        // separate from a shader default.
        Assert.False(inactiveOnly.TryGet(SHPropertyName.Gorund_Range, out _));
    }

    [Fact]
    public void The_beam_light_without_mesh_or_material_logs_an_error_and_changes_nothing()
    {
        var errors = new List<string>();
        LogMessageHandler log = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        // The log event is static and outlives the test, so the handler has to come off in the
        // finally block even when an assertion fails.
        EngineConsole.LogMessageReceived += log;
        try
        {
            var obj = new SceneObject("beam");
            var beam = obj.AddComponent<SimpleBeamLight>();
            var material = new Material(Shader.Find("Engine/Unlit"));
            beam.material = material;
            // A material without a mesh is the first incomplete case. The material's shader, the
            // renderer and the filter must all keep their state, so the inputs have to be checked
            // before the first write.
            beam.SetAsDefaultConfig();
            Assert.Equal("Engine/Unlit", material.Shader.Name);
            Assert.Null(obj.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Null(obj.GetComponent<MeshFilter>()!.Mesh);
            // The full preset turns shadow casting off, so true here shows that the renderer
            // settings were not reached.
            Assert.True(obj.GetComponent<MeshRenderer>()!.CastShadows);
            // Now the other way round, a mesh without a material. With the first case this makes
            // the two errors counted at the end.
            beam.material = null;
            beam.mesh = SimpleBeamLight.CreateConeMesh();
            beam.SetAsDefaultConfig();
            Assert.Null(obj.GetComponent<MeshFilter>()!.Mesh);
            Assert.Equal(2, errors.Count(e => e.Contains(SimpleBeamLight.MissingError)));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= log;
        }
    }

    [Fact]
    public void The_beam_preset_configures_the_given_material_itself_and_the_renderer()
    {
        var obj = new SceneObject("beam");
        var beam = obj.AddComponent<SimpleBeamLight>();
        var material = new Material(Shader.Find("Engine/Unlit"));
        // A second user of the same material shows whether the preset changes the given asset or
        // an instance made from it.
        var sharer = new SceneObject("other").AddComponent<MeshRenderer>();
        sharer.SharedMaterial = material;
        beam.material = material;
        beam.mesh = SimpleBeamLight.CreateConeMesh();
        beam.SetAsDefaultConfig();

        var r = obj.GetComponent<MeshRenderer>()!;
        Assert.Same(material, r.SharedMaterial);
        Assert.Same(beam.mesh, obj.GetComponent<MeshFilter>()!.Mesh);
        Assert.False(r.CastShadows || r.ReceiveShadows || r.UseLightProbes || r.UseReflectionProbes || r.AllowOcclusionWhenDynamic);
        Assert.Equal(SimpleBeamLight.BeamShader, sharer.SharedMaterial!.Shader.Name);
        // The tiling is set although no noise texture is assigned, so it already applies when a
        // texture is added later.
        Assert.Equal(new Vector2(5, 0.01f), material.GetTextureScale("_NoiseTex"));
        Assert.Null(material.GetTexture("_NoiseTex"));
        Assert.Equal(new Color(1, 0.9f, 0.24f, 1), material.GetColor("_Color"));
        var floats = new (string, float)[]
        {
            ("_Intensity", 1), ("_ConeLength", 20), ("_ConeWidthTop", 0), ("_ConeWidthBottom", 0.038f), ("_TexPower", 1),
            ("_LightIndex", 0), ("_RimPower", 4.77f), ("_DepthFadeBlendPower", 0.104f), ("_GradOn", 0), ("_GradHeight", 1),
            ("_GradPower", 0.3f), ("_Divide", 0), ("_DivideScroll", 0), ("_DividePower", 0),
        };
        foreach (var (name, value) in floats)
        {
            // GetFloat can also answer with a shader's default, so a matching number alone would
            // not prove that the preset wrote it.
            Assert.True(material.TryGet(name, out _), name + " is set");
            Assert.Equal(value, material.GetFloat(name));
        }
    }
}
