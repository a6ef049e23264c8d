/*
 * Draws small scenes with the real renderer and reads single pixels back to check placement,
 * culling, lighting, image effects and texture ownership. WindowScene.Run receives one callback
 * that builds the scene, a number of frames, and one that probes the result. The two callbacks
 * share the render target through a captured local, which setup must fill before the probe reads
 * it. Helpers supply a camera aimed at the origin, quads of plain colour, and a tolerant colour
 * comparison.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

/// <summary>Pixel probes of the render core drawn by the native library in a hidden window.</summary>
public sealed class RenderWindowTests
{
    private const int Size = 64;

    [WindowFact]
    public void Quads_land_where_the_left_handed_scene_puts_them_and_back_faces_are_culled_also_under_mirroring_scale()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            var camera = MakeCamera(target);
            Unlit(PrimitiveType.Quad, new Vector3(0, 1, 0), Color.Red);
            Unlit(PrimitiveType.Quad, new Vector3(-1.5f, -1, 0), Color.Green);
            // Turned away from the camera: only its back is seen, so nothing shows.
            Unlit(PrimitiveType.Quad, new Vector3(1.5f, -1, 0), Color.Blue).Transform.EulerAngles = new Vector3(0, 180, 0);
            // Mirrored by its scale: still facing the camera, still drawn.
            Unlit(PrimitiveType.Quad, new Vector3(0, -1, 0), Color.White).Transform.LocalScale = new Vector3(-1, 1, 1);
        }, frames: 3, probe: () =>
        {
            var t = target!;
            // Pixel rows count downwards: the quad at y = 1 is probed at row 32 - 8 = 24, those at
            // y = -1 at row 40. The green quad at x = -1.5 is probed at column 16 and the blue
            // one's place at column 48.
            AssertNear(Color.Red, t.GetPixel(Size / 2, Size / 2 - 8), "upper middle");
            AssertNear(Color.Green, t.GetPixel(Size / 2 - 16, Size / 2 + 8), "lower left");
            AssertNear(Color.White, t.GetPixel(Size / 2, Size / 2 + 8), "lower middle");
            // Black is the camera's background, so reading it shows that the turned quad left no
            // pixel here.
            AssertNear(Color.Black, t.GetPixel(Size / 2 + 16, Size / 2 + 8), "lower right");
        });
    }

    [WindowFact]
    public void A_lit_cube_shows_faces_of_different_brightness()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            MakeCamera(target);
            new SceneObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(30, -60, 0);
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.Transform.LocalScale = new Vector3(2, 2, 2);
            // The 45 degree turn points an edge at the camera, so columns 24 and 40 fall on two
            // different faces, which the slanted light strikes at different angles.
            cube.Transform.EulerAngles = new Vector3(0, 45, 0);
        }, frames: 3, probe: () =>
        {
            var left = target!.GetPixel(Size / 2 - 8, Size / 2);
            var right = target.GetPixel(Size / 2 + 8, Size / 2);
            Assert.True(left.R > 0.1f && right.R > 0.1f, "both faces are lit at least by the ambient light: " + left + " " + right);
            // Comparing the red channel is enough to tell the brightness of the faces apart; a
            // flat, unshaded cube would give a difference near zero.
            Assert.True(MathF.Abs(left.R - right.R) > 0.1f, "the two faces differ: " + left + " " + right);
        });
    }

    [WindowFact]
    public void The_image_step_works_on_the_cameras_picture_and_the_result_fills_its_viewport()
    {
        // The shader must be registered before the first frame, because InvertEffect looks it up
        // by this name when it first draws. It writes 1 minus each colour channel, so red (1,0,0)
        // becomes (0,1,1) and black becomes white.
        Shader.Register(ShaderAsset.Create("Test/Invert",
            [new ShaderAsset.Pass("", "", "uniform sampler2D _MainTex; in vec2 v_UV; void main() { vec4 c = texture(_MainTex, v_UV); FragColor = vec4(1.0 - c.rgb, 1.0); }")]));
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            var camera = MakeCamera(target);
            camera.SceneObject.AddComponent<InvertEffect>();
            Unlit(PrimitiveType.Quad, new Vector3(0, 1, 0), Color.Red);
        }, frames: 3, probe: () =>
        {
            AssertNear(new Color(0, 1, 1), target!.GetPixel(Size / 2, Size / 2 - 8), "the red quad inverted");
            // This pixel near the lower left corner lies away from the quad, so it shows that the
            // effect's result covers the background too.
            AssertNear(Color.White, target.GetPixel(4, Size - 4), "the black background inverted");
        });
    }

    private sealed class InvertEffect : Behaviour, IImageEffect
    {
        /// <summary>
        /// Created at the first OnRenderImage call and reused in later frames, so the shader lookup
        /// happens once per effect.
        /// </summary>
        private Material? material;

        public void OnRenderImage(RenderTexture source, RenderTexture destination) =>
            global::Platform.Graphics.Blit(source, destination, material ??= new Material(Shader.Find("Test/Invert")), 0);
    }

    /// <summary>
    /// Native ids start over with each window, so a picture uploaded in a closed window and disposed in the next
    /// must not free that window's texture of the same id (here the camera's target).
    /// </summary>
    [WindowFact]
    public void A_picture_uploaded_in_a_closed_window_frees_nothing_of_the_next_one()
    {
        var picture = Texture.FromPng(PngFile.Encode(2, 2, new byte[16]), "earlier window")!;
        // Drawing the picture makes the first window upload it. The object outlives that window
        // and still carries its id into the next run.
        WindowScene.Run(() => WindowHost.Renderer!.DrawTexture(picture, 0, 0, 2, 2, Color.White), frames: 1, probe: () => { });
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            // The scene holds no objects, so the whole target should show the red background and
            // any pixel would do for the probe.
            MakeCamera(target).BackgroundColor = Color.Red;
        }, frames: 3, probe: () =>
        {
            // Disposal comes before the pixel is read; if it freed the target's texture, the read
            // below would no longer give red.
            picture.Dispose();
            AssertNear(Color.Red, target!.GetPixel(4, 4), "the camera's target");
        });
    }

    private static Camera MakeCamera(RenderTexture target)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // An unrotated camera looks along +z, so from z = -5 it faces the quads around the origin.
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = target;
        return camera;
    }

    private static SceneObject Unlit(PrimitiveType type, Vector3 position, Color color)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = position;
        // Each quad gets a material of its own, so setting one colour cannot change another quad,
        // and the unlit shader lets the probe expect that colour without any light in the scene.
        var m = new Material(Shader.Find("Engine/Unlit")) { Color = color };
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return obj;
    }

    private static void AssertNear(Color expected, Color actual, string where)
    {
        // A tolerance of 0.05 is 12.75 steps of an 8-bit channel, which absorbs rounding on the
        // way through the texture. Alpha is not compared.
        bool near = MathF.Abs(expected.R - actual.R) < 0.05f && MathF.Abs(expected.G - actual.G) < 0.05f && MathF.Abs(expected.B - actual.B) < 0.05f;
        Assert.True(near, where + ": expected " + expected + ", read " + actual);
    }
}
