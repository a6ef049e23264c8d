/*
 * Checks the added post-processing effects by the draws they record, without rendering pixels. The
 * constructor sets up a camera with a PostProcessLayer and a volume that holds an empty profile;
 * each test adds settings to that profile, overrides parameters and steps the host. Frame, Draw
 * and FadeIntensity then look into the last recorded frame for the material and pass that an
 * effect used. Settings can be changed between steps, and the next frame has to show them.
 */
using Platform;
using PostProcessingExtend;

namespace Shell.Tests.presentation;

public sealed class PostProcessingExtendTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PostProcessLayer layer;
    private readonly PostProcessProfile profile = new();

    public PostProcessingExtendTests()
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        layer = camera.AddComponent<PostProcessLayer>();
        new SceneObject("volume").AddComponent<PostProcessVolume>().profile = profile;
    }

    public void Dispose() => host.Dispose();

    private static IReadOnlyList<RecordedDraw> Frame => ((HeadlessGraphics)global::Platform.Graphics.Backend).LastFrame;

    /// <summary>
    /// Single throws when the shader was drawn not at all or more than once, so using this helper
    /// also asserts exactly one draw. A test that expects two draws with one shader has to search
    /// Frame itself.
    /// </summary>
    private static RecordedDraw Draw(string shader) => Frame.Single(d => d.Material.Shader.Name == shader);

    private float FadeIntensity() => Draw(PresentationShaders.RadialBlur).Material.GetFloat("_Intensity");

    [Fact]
    public void The_fade_out_falls_linearly_to_0_and_restarts_when_switched_off_and_on()
    {
        var fade = profile.AddSettings<RadialFadeOutBlur>();
        fade.Intensity.Override(0.1f);
        fade.FadeOutTime.Override(0.5f);
        fade.IsEnableFadeOut.Override(true);

        // Five frames of 0.05 s make 0.25 s, half of the 0.5 s fade, so half of the 0.1 intensity
        // is left.
        host.Run(5, 0.05f);
        Assert.Equal(0.05f, FadeIntensity(), 4);
        host.Run(5, 0.05f);
        Assert.Equal(0f, FadeIntensity());
        // Running past the end must hold the value at 0; a line without a limit would go on to
        // -0.03.
        host.Run(3, 0.05f);
        Assert.Equal(0f, FadeIntensity());
        // Thirteen frames have run, yet one sample is listed, so the list covers a single frame.
        Assert.Equal(new[] { "RadialFadeOutBlur" }, layer.Commands.Samples);

        // Switching the fade off brings back the full intensity and sets the elapsed time to 0.
        // That is why the first frame after switching on again gives 0.1 * (1 - 0.05 / 0.5) = 0.09
        // and does not resume at 0.
        fade.IsEnableFadeOut.Override(false);
        host.Step(0.05f);
        Assert.Equal(0.1f, FadeIntensity(), 5);
        Assert.Equal(0f, ((RadialBlurFadeOutRenderer)layer.GetRenderer<RadialFadeOutBlur>()!).during);
        fade.IsEnableFadeOut.Override(true);
        host.Step(0.05f);
        Assert.Equal(0.09f, FadeIntensity(), 4);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0.05f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.1f, 1e-45f, 0f)]
    [InlineData(0.1f, -1f, 0.05f)]
    public void A_fade_time_of_0_or_an_intensity_of_0_gives_0_and_never_NaN(float intensity, float time, float dt)
    {
        // A time of 0 with a frame of 0 s would be 0/0 if divided directly. 1e-45 is the smallest
        // positive float, and dividing 0.1 by it overflows to infinity; the expected 0 with no
        // time passed means it counts as no fade time, and so does a negative one.
        var fade = profile.AddSettings<RadialFadeOutBlur>();
        fade.Intensity.Override(intensity);
        fade.FadeOutTime.Override(time);
        fade.IsEnableFadeOut.Override(true);
        host.Step(dt);
        host.Step(dt);
        var value = FadeIntensity();
        Assert.False(float.IsNaN(value));
        Assert.Equal(0f, value);
    }

    [Theory]
    [InlineData(-1f, -0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1.5f)]
    public void The_centre_moves_by_half_a_screen_into_the_shaders_offset(float center, float offset)
    {
        var blur = profile.AddSettings<RadialBlur>();
        blur.CenterX.Override(center);
        // Y gets the opposite sign so that a mix-up of the axes shows. The offset is the centre
        // plus 0.5: a centre of 1 gives 1.5 in x, and -1 gives -0.5 in y, which is 1 - 1.5.
        blur.CenterY.Override(-center);
        blur.IterationNumber.Override(8);
        host.Step();
        var m = Draw(PresentationShaders.RadialBlur).Material;
        Assert.Equal(offset, m.GetFloat("_OffsetX"));
        Assert.Equal(1f - offset, m.GetFloat("_OffsetY"), 5);
        Assert.Equal(8f, m.GetFloat("_IterationNumber"));
        Assert.Equal(0.1f, m.GetFloat("_Intensity"));
    }

    [Theory]
    [InlineData(DirectionEX.Horizontal, 0)]
    [InlineData(DirectionEX.Vertical, 1)]
    [InlineData(DirectionEX.Horizontal_Vertical, 2)]
    public void The_split_direction_is_the_pass_and_the_parameters_pack_into_two_vectors(DirectionEX direction, int pass)
    {
        var glitch = profile.AddSettings<GlitchRGBSplit>();
        glitch.SplitDirection.Override(direction);
        // R and B get different amounts so that swapped slots would fail. Fading goes to the first
        // slot of _Params, AmountR and AmountB to the second and third of _Params2, and the
        // remaining slots show values not overridden here.
        glitch.Fading.Override(0.5f);
        glitch.AmountR.Override(2f);
        glitch.AmountB.Override(3f);
        host.Step();
        var draw = Draw(PresentationShaders.GlitchRGBSplit);
        Assert.Equal(pass, draw.Pass);
        Assert.Equal("FullScreenTriangle", draw.Mesh);
        Assert.Equal(new System.Numerics.Vector4(0.5f, 1, 1, 1), draw.Material.GetVector("_Params"));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 0), draw.Material.GetVector("_Params2"));
    }

    [Fact]
    public void The_radial_intensity_does_not_leak_into_the_directional_blur_on_the_same_camera()
    {
        profile.AddSettings<RadialBlur>().Intensity.Override(0.7f);
        profile.AddSettings<DirectionBlur>().CenterX.Override(0.25f);
        host.Step();
        var draws = Frame.Where(d => d.Material.Shader.Name == PresentationShaders.RadialBlur).ToList();
        Assert.Equal(2, draws.Count);
        // Both effects draw with the same shader, so a shared material would carry the 0.7 over
        // into the second draw.
        Assert.NotSame(draws[0].Material, draws[1].Material);
        Assert.Equal(0.7f, draws[0].Material.GetFloat("_Intensity"));
        // The directional blur sets no intensity: the shader's own default applies.
        Assert.Equal(0.1f, draws[1].Material.GetFloat("_Intensity"));
        // The same shift as for the radial blur: 0.25 + 0.5.
        Assert.Equal(0.75f, draws[1].Material.GetFloat("_OffsetX"));
        Assert.Equal(new[] { "RadialBlur", "DirectionBlur" }, layer.Commands.Samples);
    }

    [Fact]
    public void An_effect_runs_only_while_its_enabled_parameter_is_set()
    {
        // The settings stay in the profile throughout; the parameter alone decides whether the
        // effect draws.
        var blur = profile.AddSettings<RadialBlur>();
        blur.enabled.Override(false);
        host.Step();
        Assert.DoesNotContain(Frame, d => d.Material.Shader.Name == PresentationShaders.RadialBlur);
        blur.enabled.Override(true);
        host.Step();
        Assert.Contains(Frame, d => d.Material.Shader.Name == PresentationShaders.RadialBlur);
    }
}
