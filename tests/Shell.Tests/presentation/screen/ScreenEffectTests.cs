/*
 * Checks the screen effects on the headless host, partly by calling their methods directly and
 * partly by stepping frames of known length. The direct calls look at material values and at the
 * last pending draw, while the fades are followed frame by frame, because their values depend on
 * the time passed. The Toggle calls in the black-and-white test build on one another, so their
 * order matters. Some state is static, such as ShaderList.instance and the graphics capability
 * flag, and has to be put back for whatever runs next.
 */
using System.Numerics;
using Platform;
using TATools;

namespace Shell.Tests.presentation;

public sealed class ScreenEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // This instance is static and would otherwise stay alive into the next test, after the
        // host it was used with is gone.
        ShaderList.instance = null;
        host.Dispose();
    }

    [Theory]
    [InlineData(0.0001f, false)]
    [InlineData(0.00011f, true)]
    [InlineData(0f, false)]
    public void MotionBlur_splits_channels_only_above_a_ten_thousandth(float split, bool on)
    {
        // The limit itself still counts as off: 0.0001 gives no split and 0.00011 does. The
        // keyword is set by RefreshEffect, so no frame is needed.
        var blur = new SceneObject("cam").AddComponent<MotionBlur>();
        blur.splitChannel = split;
        blur.RefreshEffect(blur.mat);
        Assert.Equal(on, blur.mat!.IsKeywordEnabled("_SPLIT_COLOR_CHANNEL_ON"));
        Assert.Equal(4, blur.mat.GetInt("_SamplerCount"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), blur.mat.GetVector("_Center"));
    }

    [Fact]
    public void Replace_mode_turns_the_main_camera_and_its_glow_off_while_enabled_and_only_its_own_glow_back_on()
    {
        // The main camera and its glow must exist first, because the effect switches them off as
        // soon as it is added. Replace mode is on without being set here.
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var mainCamera = main.AddComponent<Camera>();
        var glow = main.AddComponent<Glow>();
        var fxObject = new SceneObject("fx");
        fxObject.AddComponent<Camera>();
        var effect = fxObject.AddComponent<MotionBlur>();

        Assert.False(mainCamera.Enabled);
        Assert.False(glow.Enabled);
        effect.Enabled = false;
        Assert.True(mainCamera.Enabled);
        Assert.True(glow.Enabled);

        // Someone else switches the glow off; the effect's next round must leave it off.
        glow.Enabled = false;
        effect.Enabled = true;
        effect.Enabled = false;
        // The effect gives back what it switched off itself: the camera was on when this round
        // began, the glow was not.
        Assert.True(mainCamera.Enabled);
        Assert.False(glow.Enabled);
    }

    [Fact]
    public void The_base_step_copies_without_a_camera_and_draws_through_its_material_with_one()
    {
        var obj = new SceneObject("fx");
        var blur = obj.AddComponent<MotionBlur>();
        // Without this the effect would act on the main camera, which is not the subject here.
        blur.ReplaceMode = false;
        var src = new RenderTexture(8, 8);
        var dst = new RenderTexture(8, 8);
        var gpu = (HeadlessGraphics)global::Platform.Graphics.Backend;

        blur.OnRenderImage(src, dst);
        // With no camera on the object the picture is still passed on, by a plain copy, so the
        // destination is not left unwritten.
        Assert.Same(Shader.Copy, gpu.Pending[^1].Material.Shader);

        obj.AddComponent<Camera>();
        blur.power = 0.5f;
        // Setting power alone is enough: the value reaches the material during the draw, without a
        // call to RefreshEffect.
        blur.OnRenderImage(src, dst);
        Assert.Same(blur.mat, gpu.Pending[^1].Material);
        Assert.Equal(0.5f, blur.mat!.GetFloat("_Power"));
    }

    [Fact]
    public void ScreenNosie_feeds_the_overlays_own_material_and_places_it_and_copies_the_picture()
    {
        var shared = new Material(Shader.Find("x4ShaderLib/PostPrecessing/CustomScreenNosie"));
        var cam = new SceneObject("cam");
        var overlay = Primitives.Create(PrimitiveType.Quad, "overlay");
        overlay.Transform.SetParent(cam.Transform, false);
        var renderer = overlay.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = shared;
        // A second quad with the same material shows that the overlay gets its own instance and
        // that other users keep theirs.
        var other = Primitives.Create(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        other.SharedMaterial = shared;
        var noise = cam.AddComponent<ScreenNosie>();
        noise.ReplaceMode = false;
        noise.effectMesh = overlay;
        noise.center = new Vector2(0.75f, 0.5f);
        noise.speed = 0.3f;

        noise.OnRenderImage(new RenderTexture(4, 4), new RenderTexture(4, 4));

        Assert.NotSame(shared, noise.mat);
        // The instance is also put on the renderer; if it were not, new values would go to a
        // material that nobody draws with.
        Assert.Same(renderer.SharedMaterial, noise.mat);
        Assert.Same(shared, other.SharedMaterial);
        Assert.Equal(0.3f, noise.mat!.GetFloat("_Speed"));
        Assert.Equal(0.1f, shared.GetFloat("_Speed"));
        // The position is the centre minus 0.5: 0.75 gives 0.25 in x, and 0.5 gives 0 in y. The
        // overlay sits one unit along z in its parent's space.
        Assert.Equal(new Vector3(0.25f, 0, 1), overlay.Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 100, 100), overlay.Transform.LocalScale);

        // An overlay object without a renderer offers no material. The last call has no assertion
        // after it, as it passes by not throwing.
        var bare = new SceneObject("bare");
        noise.effectMesh = bare;
        var none = cam.AddComponent<ScreenNosie>();
        none.ReplaceMode = false;
        none.effectMesh = bare;
        Assert.Null(none.mat);
        none.OnRenderImage(new RenderTexture(4, 4), new RenderTexture(4, 4));
    }

    /// <summary>The fade value after each 0.25 s frame.</summary>
    [Fact]
    public void Black_and_white_fades_in_holds_and_fades_out_in_steps_of_a_quarter_second()
    {
        var bw = new SceneObject("cam").AddComponent<ScreenBlackWhite>();
        // The fade value counts seconds, not a share: it rises by 0.25 a frame and stops at the
        // fade time of 2. The shader gets it divided by that time, so 2 / 2 = 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1, 1.25f, 1.5f, 1.75f, 2, 2, 2 }, Frames(bw, 10));
        Assert.Equal(1f, bw.mat!.GetFloat("_LerpValue"));

        bw.Toggle(false, 2, 0);
        Assert.Equal(new[] { 1.75f, 1.5f, 1.25f, 1, 0.75f, 0.5f, 0.25f, 0 }, Frames(bw, 8));
        // Reaching 0 on the way out switches the component off, which sets up the next call on a
        // disabled component.
        Assert.False(bw.Enabled);

        // On a disabled component the call becomes a 2-second fade without a limit.
        bw.Toggle(true, 0.5f, 3);
        Assert.Equal((2f, float.MaxValue), (bw.fadeTime, bw.duration));

        // On an enabled one: in over 0.5 s, out 3 s after the call.
        bw.Toggle(true, 0.5f, 3);
        var values = Frames(bw, 16);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.5f }, values[..3]);
        // values[i] is read after (i + 1) * 0.25 s, so index 12 is 3.25 s and still holds. The
        // frames at 3.5 s and 3.75 s then bring 0.25 and 0.
        Assert.Equal(0.5f, values[12]);
        Assert.Equal(new[] { 0.25f, 0f }, values[13..15]);
        Assert.False(bw.Enabled);
    }

    [Fact]
    public void Black_and_white_with_no_fade_time_jumps_to_the_end_value()
    {
        var bw = new SceneObject("cam").AddComponent<ScreenBlackWhite>();
        // With a fade time of 0 the share would be 0/0, so both ends must be reached within one
        // frame.
        bw.Toggle(true, 0, 100);
        host.Step(0.25f);
        Assert.Equal(1f, bw.mat!.GetFloat("_LerpValue"));
        bw.Toggle(false, 0, 0);
        host.Step(0.25f);
        Assert.Equal(0f, bw.mat.GetFloat("_LerpValue"));
    }

    [Fact]
    public void Circle_fades_refuse_without_image_effects_and_otherwise_run_to_the_end_and_switch_off()
    {
        var obj = new SceneObject("cam");
        var camera = obj.AddComponent<Camera>();
        var circle = obj.AddComponent<WideScreenCircleFilter>();
        host.Step();

        // A refused fade returns false and must leave the size as it was. The flag is global, so
        // it is set back before the fades that should work.
        global::Platform.Graphics.SupportsImageEffects = false;
        circle.Size = 0.3f;
        Assert.False(circle.FadeIn());
        Assert.Equal(0.3f, circle.Size);
        global::Platform.Graphics.SupportsImageEffects = true;

        Assert.True(circle.FadeIn());
        Assert.Equal(0, circle.Size);
        // The camera's rectangle is a little smaller than full while a fade runs, and the end of
        // the fade must restore it.
        Assert.Equal(new Rect(0, 0, 0.999f, 0.999f), camera.Rect);
        host.Step(0.5f);
        // 0.0625 is 0.5 to the fourth power, so half a second in the circle is at about 0.035 of
        // its full 0.555, a slow start and not a straight line.
        Assert.Equal(0.555f * 0.0625f, circle.Size, 4);
        // A second fade replaces the first instead of racing it.
        Assert.True(circle.FadeOut());
        host.Step(0.5f);
        // The fade out lasts one second: still on after the first half, and closed and off after
        // the second.
        Assert.True(circle.Enabled);
        host.Step(0.5f);
        Assert.Equal(0, circle.Size);
        Assert.False(circle.Enabled);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
    }

    /// <summary>
    /// Steps the shared host, so time runs on between calls and a second call continues where the
    /// first stopped.
    /// </summary>
    private float[] Frames(ScreenBlackWhite bw, int n)
    {
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            host.Step(0.25f);
            values[i] = bw.fadeCurrentValue;
        }
        return values;
    }
}
