/*
 * Runs the post-processing stack on a headless host and checks what it blends and draws. The frame
 * tests set up a camera with a PostProcessLayer and volumes, step the host, then read blended
 * settings from the layer or draws from the last frame the headless backend recorded. Changes to a
 * volume or profile show only after the next step. The private effects at the end serve as an
 * added effect, one whose shader cannot be found, and one with no renderer attached.
 */
namespace Platform.Tests.PostProcessing;

public sealed class PostProcessStackTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The cast holds only while the global backend is the headless one, so it depends on the host
    /// field being alive.
    /// </summary>
    private static HeadlessGraphics Gpu => (HeadlessGraphics)global::Platform.Graphics.Backend;

    [Fact]
    public void Volumes_blend_by_priority_and_weight_and_a_parameter_without_override_keeps_the_lower_value()
    {
        var layer = MakeCamera();
        var low = Volume(priority: 0, weight: 1);
        var lowBloom = low.profile!.AddSettings<Bloom>();
        lowBloom.intensity.Override(0.3f);
        lowBloom.threshold.Override(0.5f);
        lowBloom.fastMode.Override(true);
        var high = Volume(priority: 5, weight: 1);
        var highBloom = high.profile!.AddSettings<Bloom>();
        highBloom.intensity.Override(0.8f);
        highBloom.threshold.value = 2f; // no override flag: the lower volume's 0.5 stays

        host.Step();
        // The layer blends into a Bloom of its own, apart from both profiles. The same object is
        // read again after the later steps.
        var bloom = layer.GetSettings<Bloom>()!;
        Assert.Equal(0.8f, bloom.intensity.value, 5);
        Assert.Equal(0.5f, bloom.threshold.value, 5);
        Assert.True(bloom.fastMode.value);

        // Half weight goes half the way from the lower result to the higher value: 0.3 + (0.8 -
        // 0.3) * 0.5 = 0.55.
        high.weight = 0.5f;
        host.Step();
        Assert.Equal(0.55f, bloom.intensity.value, 5);

        // Off the camera's volume mask, and inactive settings, blend nothing; defaults come back each frame.
        high.SceneObject.Layer = 4;
        // The mask has every bit but 4 set, which drops the high volume. The low one is still in
        // view and is silenced through its settings instead.
        layer.volumeLayer = ~(1 << 4);
        lowBloom.active = false;
        host.Step();
        Assert.Equal(0f, bloom.intensity.value);
        Assert.Equal(1f, bloom.threshold.value);
        Assert.False(bloom.enabled.value);
    }

    [Fact]
    public void The_live_virtual_cameras_profile_blends_on_top_of_the_volumes()
    {
        var layer = MakeCamera();
        layer.SceneObject.AddComponent<CameraBrain>();
        // Even at priority 100 the volume's 0.2 loses to the 3 of the virtual camera's profile,
        // which is not ranked among the volumes.
        Volume(priority: 100, weight: 1).profile!.AddSettings<Bloom>().intensity.Override(0.2f);
        var rig = new SceneObject("vcam");
        var vcam = rig.AddComponent<VirtualCamera>();
        rig.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var ext = rig.AddComponent<VirtualCameraPostProcessing>();
        vcam.AddExtension(ext);
        ext.profile = new PostProcessProfile();
        ext.profile.AddSettings<Bloom>().intensity.Override(3f);

        host.Step();
        Assert.Equal(3f, layer.GetSettings<Bloom>()!.intensity.value);
        // The camera has taken the rig's position, so the brain is driving it from this virtual
        // camera.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), layer.Transform.Position);

        // With its virtual camera disabled the profile must drop out, leaving the volume's 0.2.
        vcam.Enabled = false;
        host.Step();
        Assert.Equal(0.2f, layer.GetSettings<Bloom>()!.intensity.value);
    }

    [Fact]
    public void Effects_run_built_in_first_with_renderers_made_once_and_sheets_of_their_own()
    {
        var layer = MakeCamera();
        var profile = Volume(0, 1).profile!;
        // Tinted is added before Bloom, yet Bloom must be drawn first: the stage decides, not the
        // order in the profile.
        profile.AddSettings<Tinted>().amount.Override(0.25f);
        profile.AddSettings<Bloom>().intensity.Override(1f);
        profile.AddSettings<Missing>();

        host.Run(3);

        var renderer = (TintedRenderer)layer.GetRenderer<Tinted>()!;
        // One Init over three frames means the renderer is kept, while Render runs once a frame.
        Assert.Equal(1, renderer.Inits);
        Assert.Equal(3, renderer.Renders);
        Assert.Equal(new[] { "Bloom", "Tinted", "Missing" }, layer.Commands.Samples);
        var draws = Gpu.LastFrame.Where(d => d.Mesh == "FullScreenTriangle" || d.Mesh == "FullScreen").ToList();
        var tinted = draws.Single(d => d.Material.Shader.Name == "Test/Tinted");
        Assert.Equal(0.25f, tinted.Material.GetFloat("_Amount"));
        // Separate sheets keep a value set for one effect out of the draws of another.
        Assert.NotSame(tinted.Material, draws.First(d => d.Material.Shader.Name == PostProcessShaders.BloomName).Material);
        // Bloom's draws all come before the added effect's; the missing shader copies its source.
        Assert.True(draws.FindLastIndex(d => d.Material.Shader.Name == PostProcessShaders.BloomName) < draws.IndexOf(tinted));
        Assert.Equal(BuiltInShaders.CopyName, draws[draws.IndexOf(tinted) + 1].Material.Shader.Name);
    }

    [Fact]
    public void A_kind_without_registration_is_skipped_with_one_warning_and_the_picture_is_copied()
    {
        var warnings = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally; the event is
        // static and would otherwise hold on to it after the test.
        LogMessageHandler log = (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        EngineConsole.LogMessageReceived += log;
        try
        {
            MakeCamera();
            Volume(0, 1).profile!.AddSettings<Unregistered>();
            // Two frames, so that a warning repeated on each frame would show as a second entry.
            host.Run(2);
        }
        finally
        {
            EngineConsole.LogMessageReceived -= log;
        }
        Assert.Single(warnings, w => w.Contains(nameof(Unregistered)));
        Assert.DoesNotContain(Gpu.LastFrame, d => d.Mesh == "FullScreenTriangle");
    }

    /// <summary>
    /// The first level is half the screen in both directions; a ratio of -1 keeps the full width
    /// and 1 the full height. Levels follow the height: at diffusion 7, 360 gives 5 whether the
    /// width is 640 or 1280, and 720 gives 6. Low diffusion or a tiny screen still leaves one
    /// level.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 7f, 0f, 640, 360, 5)]
    [InlineData(1280, 720, 10f, 0f, 640, 360, 8)]
    [InlineData(1280, 720, 1f, 0f, 640, 360, 1)]
    [InlineData(1280, 720, 7f, -1f, 1280, 360, 5)]
    [InlineData(1280, 720, 7f, 1f, 640, 720, 6)]
    [InlineData(2, 2, 7f, 0f, 1, 1, 1)]
    public void The_bloom_pyramid_follows_diffusion_and_the_anamorphic_ratio(int w, int h, float diffusion, float ratio, int ew, int eh, int levels)
    {
        var p = BloomRenderer.Pyramid(w, h, diffusion, ratio);
        Assert.Equal((ew, eh, levels), (p.Width, p.Height, p.Levels));
        Assert.InRange(p.SampleScale, 0.5f, 1.5f);
    }

    [Theory]
    [InlineData(false, BloomRenderer.PassPrefilter, BloomRenderer.PassDown, BloomRenderer.PassUp)]
    [InlineData(true, BloomRenderer.PassPrefilterFast, BloomRenderer.PassDownFast, BloomRenderer.PassUpFast)]
    public void Bloom_draws_the_prefilter_the_pyramid_down_and_up_and_the_composite(bool fast, int prefilter, int downPass, int upPass)
    {
        var layer = MakeCamera();
        var bloom = Volume(0, 1).profile!.AddSettings<Bloom>();
        bloom.intensity.Override(1f);
        bloom.fastMode.Override(fast);

        host.Step();
        int levels = ((BloomRenderer)layer.GetRenderer<Bloom>()!).LastLevels;
        var passes = Gpu.LastFrame.Where(d => d.Material.Shader.Name == PostProcessShaders.BloomName).Select(d => d.Pass).ToArray();
        // The prefilter fills the first level, so n levels need n - 1 passes down and n - 1 up.
        // Five levels would make 1 + 4 + 4 + 1 = 10 draws.
        var expected = new[] { prefilter }.Concat(Enumerable.Repeat(downPass, levels - 1)).Concat(Enumerable.Repeat(upPass, levels - 1)).Append(BloomRenderer.PassComposite);
        Assert.Equal(expected, passes);

        // Bloom is still enabled here; zero intensity alone must be enough to skip its draws.
        bloom.intensity.Override(0f);
        host.Step();
        Assert.DoesNotContain(Gpu.LastFrame, d => d.Material.Shader.Name == PostProcessShaders.BloomName);
    }

    [Fact]
    public void A_profile_holds_one_settings_of_a_kind_and_adding_switches_it_on()
    {
        var profile = new PostProcessProfile();
        var bloom = profile.AddSettings<Bloom>();
        // The override flag matters as much as the value: without it the blend would leave enabled
        // at its default of false.
        Assert.True(bloom.enabled.overrideState && bloom.enabled.value);
        Assert.Throws<InvalidOperationException>(() => profile.AddSettings<Bloom>());
        Assert.Same(bloom, profile.GetSetting<Bloom>());
        Assert.Equal("enabled", nameof(bloom.enabled));
        // The order of Parameters is checked as well: enabled comes first and dirtIntensity last.
        Assert.Same(bloom.enabled, bloom.Parameters[0]);
        Assert.Same(bloom.dirtIntensity, bloom.Parameters[^1]);
        profile.RemoveSettings<Bloom>();
        Assert.False(profile.HasSettings<Bloom>());
    }

    private static PostProcessLayer MakeCamera()
    {
        var obj = new SceneObject("camera");
        obj.AddComponent<Camera>();
        return obj.AddComponent<PostProcessLayer>();
    }

    /// <summary>
    /// Each volume gets a new profile, so settings added for one do not reach another.
    /// </summary>
    private static PostProcessVolume Volume(float priority, float weight)
    {
        var v = new SceneObject("volume " + priority).AddComponent<PostProcessVolume>();
        v.priority = priority;
        v.weight = weight;
        v.profile = new PostProcessProfile();
        return v;
    }

    /// <summary>
    /// The attribute ties these settings to their renderer and places the effect after the built-in
    /// ones.
    /// </summary>
    [PostEffect(typeof(TintedRenderer), PostEffectStage.AfterBuiltIn, "Test/Tinted")]
    private sealed class Tinted : PostEffectSettings
    {
        public FloatParameter amount = new(0f);
    }

    private sealed class TintedRenderer : PostEffectRenderer<Tinted>
    {
        /// <summary>
        /// Static, so one shader serves each instance of the renderer; the amount travels in the
        /// property sheet.
        /// </summary>
        private static readonly Shader TintShader = Shader.FromAsset(ShaderAsset.Create("Test/Tinted",
            [new ShaderAsset.Pass("", "", "uniform sampler2D _MainTex; uniform float _Amount; in vec2 v_UV; void main() { FragColor = texture(_MainTex, v_UV) + vec4(_Amount); }")]));

        public int Inits;
        public int Renders;

        public override void Init() => Inits++;

        public override void Render(PostEffectContext context)
        {
            Renders++;
            // The sample names end up in the layer's Commands.Samples, where the order test reads
            // them.
            context.command.BeginSample("Tinted");
            var sheet = context.propertySheets.Get(TintShader);
            // Has to be set before the blit, which draws with this sheet.
            sheet.SetFloat("_Amount", settings.amount.value);
            context.command.BlitFullscreenTriangle(context.source, context.destination, sheet, 0);
            context.command.EndSample("Tinted");
        }
    }

    [PostEffect(typeof(MissingRenderer), PostEffectStage.AfterBuiltIn, "Test/Missing")]
    private sealed class Missing : PostEffectSettings;

    private sealed class MissingRenderer : PostEffectRenderer<Missing>
    {
        private Shader? shader;

        /// <summary>
        /// Nothing has this name, so the field stays null and Render passes null to the sheets,
        /// which must yield a plain copy.
        /// </summary>
        public override void Init() => shader = Shader.Find("Test/No such shader");

        public override void Render(PostEffectContext context)
        {
            context.command.BeginSample("Missing");
            context.command.BlitFullscreenTriangle(context.source, context.destination, context.propertySheets.Get(shader), 0);
            context.command.EndSample("Missing");
        }
    }

    /// <summary>
    /// Has no PostEffect attribute, so nothing leads from these settings to a renderer.
    /// </summary>
    private sealed class Unregistered : PostEffectSettings;
}
