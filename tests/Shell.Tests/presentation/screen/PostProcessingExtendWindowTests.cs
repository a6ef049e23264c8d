/*
 * Renders the added post-processing effects and the actor shader in a hidden window and judges
 * them by the pixels read back. Pictures runs a list of steps as a coroutine on a Stepper object
 * and saves the render target after each step, so a test can compare one setting with another on
 * the same scene. Edges and Differences turn those pictures into a few colours or a count of
 * changes. The sphere test needs just one state and probes its target directly.
 */
using System.Numerics;
using Platform;
using PostProcessingExtend;
using TATools;

namespace Shell.Tests.presentation;

/// <summary>Pixel probes of the added post-processing effects and of the actor shader, in a hidden window.</summary>
public sealed class PostProcessingExtendWindowTests
{
    private const int Size = 128;

    // A white unit square in the middle of a black picture: 32 pixels a unit, so it covers 48..80 each way.
    private static (Color Left, Color Below) Edges(byte[] p) => (Pixel(p, 44, 64), Pixel(p, 64, 84));

    /// <summary>
    /// Four bytes a pixel, stored row by row with row 0 at the top. Pixel (44, 64) starts at 4 *
    /// (64 * 128 + 44) = 32944.
    /// </summary>
    private static Color Pixel(byte[] p, int x, int y)
    {
        int i = 4 * (y * Size + x);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Runs the steps one after another, two frames each, and returns the picture after each.</summary>
    private static List<byte[]> Pictures(Action<PostProcessProfile> setUp, params Action[] steps)
    {
        RenderTexture? target = null;
        var pictures = new List<byte[]>();
        // Each step takes two frames, and three more leave room for the start and for the last
        // read. The probe is empty because the coroutine has already collected the pictures.
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            setUp(PostProcessScene.WhiteSquare(target));
            new SceneObject("steps").AddComponent<Stepper>().StartRoutine(Run());
        }, frames: 2 * steps.Length + 3, probe: () => { }, width: 160, height: 160);

        System.Collections.IEnumerator Run()
        {
            foreach (var step in steps)
            {
                step();
                // The change has to be rendered before the target is read; reading straight after
                // the step would return the picture of the previous one.
                yield return null;
                yield return null;
                pictures.Add(target!.ReadPixels());
            }
        }

        // A window that closed before the last step finished would leave pictures out, and this
        // catches it before a test indexes the list.
        Assert.Equal(steps.Length, pictures.Count);
        return pictures;
    }

    /// <summary>
    /// Counts colour bytes, not pixels, so one changed pixel can add up to four. A difference of 1
    /// is ignored as rounding.
    /// </summary>
    private static int Differences(byte[] a, byte[] b) => a.Zip(b).Count(x => Math.Abs(x.First - x.Second) > 1);

    [WindowFact]
    public void Radial_blur_at_intensity_0_and_the_glitch_at_fading_0_leave_the_picture_as_it_is()
    {
        RadialBlur? radial = null;
        GlitchRGBSplit? glitch = null;
        // The first step, with both effects off, is the reference for the others. The third is the
        // counter-check: without it, a blur that did nothing at all would also pass at intensity
        // 0.
        var p = Pictures(profile =>
            {
                radial = profile.AddSettings<RadialBlur>();
                glitch = profile.AddSettings<GlitchRGBSplit>();
                glitch.Amount.Override(5);
            },
            () => { radial!.enabled.Override(false); glitch!.enabled.Override(false); },
            () => { radial!.enabled.Override(true); radial.Intensity.Override(0); },
            () => radial!.Intensity.Override(0.5f),
            () => { radial!.enabled.Override(false); glitch!.enabled.Override(true); glitch.Fading.Override(0); });

        Assert.Equal(0, Differences(p[0], p[1]));
        Assert.True(Differences(p[0], p[2]) > 100, "intensity 0.5 blurs the square");
        Assert.Equal(0, Differences(p[0], p[3]));
    }

    [WindowFact]
    public void The_glitch_shifts_red_and_blue_across_vertical_edges_for_pass_0_and_horizontal_edges_for_pass_1()
    {
        GlitchRGBSplit? glitch = null;
        var p = Pictures(profile =>
            {
                glitch = profile.AddSettings<GlitchRGBSplit>();
                glitch.Amount.Override(5);
                glitch.CenterFading.Override(0);
            },
            () => glitch!.SplitDirection.Override(DirectionEX.Horizontal),
            () => glitch!.SplitDirection.Override(DirectionEX.Vertical));

        // Green stays in place while red and blue move, so just outside the white square a split
        // shows red or blue without green. Both probes lie four pixels outside an edge, and the
        // one across the other axis must remain black.
        static bool Split(Color c) => MathF.Max(c.R, c.B) > 0.5f && c.G < 0.1f;
        static bool Black(Color c) => c.R < 0.1f && c.G < 0.1f && c.B < 0.1f;
        var (left, below) = Edges(p[0]);
        Assert.True(Split(left) && Black(below), "pass 0 splits in x: " + left + " " + below);
        (left, below) = Edges(p[1]);
        Assert.True(Black(left) && Split(below), "pass 1 splits in y: " + left + " " + below);
    }

    [WindowFact]
    public void A_sphere_under_the_actor_shader_is_sky_coloured_on_top_and_ground_coloured_below()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = new RenderTexture(64, 64);
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -5);
            camera.BackgroundColor = Color.Black;
            camera.TargetTexture = target;
            var scene = new SceneObject("scene");
            // The scene is activated after the sphere is in it, so the lighting finds the sphere's
            // material when it wakes.
            scene.SetActive(false);
            var sphere = Primitives.Create(PrimitiveType.Sphere);
            sphere.Transform.SetParent(scene.Transform, false);
            sphere.Transform.LocalScale = new Vector3(3, 3, 3);
            sphere.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(SHPropertyName.TargetShader));
            var env = scene.AddComponent<EnvironmentLighting>();
            scene.SetActive(true);
            env.SkyColor = Color.Red;
            env.GroundColor = Color.Blue;
        }, frames: 3, probe: () =>
        {
            // The points lie 14 pixels above and below the middle row 32; rows count downwards, so
            // 18 is the upper one.
            var top = target!.GetPixel(32, 18);
            var bottom = target.GetPixel(32, 46);
            Assert.True(top.R > 0.4f && top.B < 0.1f, "top: " + top);
            Assert.True(bottom.B > 0.4f && bottom.R < 0.1f, "bottom: " + bottom);
        });
    }

    /// <summary>
    /// Has no behaviour of its own; a coroutine needs a component to run on.
    /// </summary>
    private sealed class Stepper : Behaviour;
}
