/*
 * Checks how materials and shaders resolve what they are asked for: property values, keyword
 * variants, shader names and per-renderer instances. Most of it rests on a small shader that
 * TestShader registers under a name each test picks, since registration is global and a later one
 * replaces an earlier. MaterialAssetOf supplies a material asset by way of an in-memory bundle.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The values written on the uniform lines are the defaults that the tests expect back. Both
    /// keywords count as declared, although the source branches on GLOW_ON alone.
    /// </summary>
    private static Shader TestShader(string name) => Shader.Register(ShaderAsset.Create(name,
    [
        new ShaderAsset.Pass("main", "", """
            uniform sampler2D _MainTex;
            uniform vec4 _Color = vec4(1.0, 0.5, 0.25, 1.0);
            uniform float _Power = 0.75;
            uniform int _Count;
            in vec2 v_UV;
            void main() {
            #ifdef GLOW_ON
                FragColor = _Color * _Power;
            #else
                FragColor = texture(_MainTex, v_UV);
            #endif
            }
            """),
    ], ["GLOW_ON", "SPLIT"]));

    [Fact]
    public void Values_fall_back_to_the_shaders_declared_defaults_and_copies_are_independent()
    {
        var m = new Material(TestShader("Test/Defaults"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.Color);
        Assert.Equal(0.75f, m.GetFloat("_Power"));
        Assert.True(m.HasProperty("_Count"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(Vector2.One, m.MainTextureScale);

        m.SetFloat("_Power", 2);
        m.SetInt("_Count", 7);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        m.EnableKeyword("GLOW_ON");
        var copy = new Material(m);
        // Changed after the copy was made, so the copy must still hold 2.
        m.SetFloat("_Power", 3);

        Assert.Equal(2, copy.GetFloat("_Power"));
        Assert.Equal(7, copy.GetInt("_Count"));
        Assert.Equal(new Vector2(0.5f, 0), copy.MainTextureOffset);
        Assert.True(copy.IsKeywordEnabled("GLOW_ON"));
    }

    [Fact]
    public void The_variant_takes_the_shaders_keywords_that_the_material_or_the_globals_enable()
    {
        var m = new Material(TestShader("Test/Variants"));
        m.EnableKeyword("SPLIT");
        m.EnableKeyword("NOT_DECLARED");
        ShaderGlobals.EnableKeyword("GLOW_ON");
        // One keyword comes from the globals and one from the material, joined by a space.
        // NOT_DECLARED is enabled on the material but is not in the shader's list, so it stays out
        // of the key.
        Assert.Equal("GLOW_ON SPLIT", m.Variant().Key);
        ShaderGlobals.DisableKeyword("GLOW_ON");
        m.DisableKeyword("SPLIT");
        Assert.Equal("", m.Variant().Key);
    }

    [Fact]
    public void A_missing_shader_draws_as_a_copy_with_one_warning()
    {
        var warnings = new List<string>();
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        var asset = MaterialAssetOf("""{"shader": "No/Such/Shader", "floats": {"_Power": 2}}""");

        // Two materials come from one asset, so a second warning about the same name would fail
        // the Single check below.
        var a = Material.FromAsset(asset);
        var b = Material.FromAsset(asset);

        Assert.Same(Shader.Copy, a.Shader);
        Assert.Same(Shader.Copy, b.Shader);
        // The float from the asset is kept even though the shader it was written for is missing.
        Assert.Equal(2, a.GetFloat("_Power"));
        Assert.Single(warnings, w => w.Contains("No/Such/Shader"));
    }

    [Fact]
    public void Shaders_are_found_registered_then_in_loaded_bundles_then_built_in_and_a_later_registration_wins()
    {
        Assert.Null(Shader.Find("Test/Nowhere"));
        Assert.NotNull(Shader.Find("Engine/Lit"));
        var first = TestShader("Test/Twice");
        var second = TestShader("Test/Twice");
        Assert.NotSame(first, second);
        Assert.Same(second, Shader.Find("Test/Twice"));

        // This shader is not registered by the test, so Find can reach it only through the loaded
        // bundle.
        var bytes = new BundleWriter("shaders").Add("s", AssetKind.Shader, """{"name": "Test/FromBundle", "passes": [{"fragment": "void main(){}"}]}"""u8.ToArray()).ToArray();
        var bundle = Bundle.LoadFromMemory(bytes)!;
        try
        {
            Assert.Equal("Test/FromBundle", Shader.Find("Test/FromBundle")?.Name);
        }
        finally
        {
            // Find searches loaded bundles, so this one is unloaded even when the assertion fails.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Instance_materials_replace_the_shared_slot_once_and_leave_the_shared_material_alone()
    {
        var shared = new Material(TestShader("Test/Shared"));
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material makes a copy and puts it in the renderer's slot. That is why
        // SharedMaterial then returns the copy too, and why a second read makes no other.
        var own = a.Material!;
        own.SetFloat("_Power", 9);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        // 0.75 is the shader's default, so the 9 went to the copy alone.
        Assert.Equal(0.75f, shared.GetFloat("_Power"));
    }

    /// <summary>
    /// Wraps the JSON in a bundle, loads it from memory and takes the asset out. Unload(false) lets
    /// the bundle go but leaves the asset usable, which callers need because they build materials
    /// from it after this returns.
    /// </summary>
    private static MaterialAsset MaterialAssetOf(string json)
    {
        var bytes = new BundleWriter("m").Add("m", AssetKind.Material, System.Text.Encoding.UTF8.GetBytes(json)).ToArray();
        var bundle = Bundle.LoadFromMemory(bytes)!;
        var asset = bundle.LoadAsset<MaterialAsset>("m")!;
        bundle.Unload(false);
        return asset;
    }
}
