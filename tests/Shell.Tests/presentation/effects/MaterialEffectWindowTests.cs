/*
 * Renders small scenes into a 64 by 64 texture and judges them by the green channel of single
 * pixels. WindowScene.Run takes a setup, a frame count and a probe; the setup creates the texture
 * through Camera and stores it in a captured local, from which the probe reads. Black behind green
 * objects makes the reading a measure of coverage: near 1 is drawn, near 0 is background, and
 * about a half is half transparent.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

/// <summary>Pixel probes of the dissolve shader and of the mirrored shadow copy, read back from the camera's render texture.</summary>
public sealed class MaterialEffectWindowTests
{
    private const int Size = 64;

    /// <summary>
    /// Offsets in pixels from the centre, spread over the quad so that a surface dissolved only in
    /// places can show up.
    /// </summary>
    private static readonly (int X, int Y)[] Spots = [(0, 0), (-10, -10), (10, -10), (-10, 10), (10, 10), (3, -6)];

    [WindowTheory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Dissolve_at_0_draws_the_whole_surface_and_at_1_nothing(float amount, bool full)
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            Lighting.AmbientColor = Color.White;
            target = Camera();
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.Transform.LocalScale = new Vector3(4, 4, 1);
            var m = new Material(Shader.Find(EffectShaders.Dissolve)) { Color = Color.Green };
            m.SetFloat("_Amount", amount);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }, frames: 3, probe: () =>
        {
            foreach (var (x, y) in Spots)
            {
                var g = target!.GetPixel(Size / 2 + x, Size / 2 + y).G;
                if (full) Assert.True(g > 0.9f, "green at " + (x, y) + ": " + g);
                else Assert.True(g < 0.05f, "background at " + (x, y) + ": " + g);
            }
        });
    }

    [WindowFact]
    public void The_upside_down_mirror_copy_is_drawn_half_transparent_below_the_model()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            target = Camera();
            var stand = new SceneObject("stand");
            var model = Primitives.Create(PrimitiveType.Quad, "model");
            model.Transform.SetParent(stand.Transform, false);
            model.Transform.LocalPosition = new Vector3(0, 1, 0);
            model.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            model.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Unlit")) { Color = Color.Green };
            // Switched off so that Pos and Scale are set before UIShadow first becomes active.
            model.SetActive(false);
            var ui = model.AddComponent<UIShadow>();
            // Pos mirrors the model's height of 1 to -1, and the negative y scale turns the copy
            // upside down.
            ui.Pos = new Vector3(0, -1, 0);
            ui.Scale = new Vector3(1, -1, 1);
            model.SetActive(true);
        }, frames: 4, probe: () =>
        {
            // Rows come back top first: the model above the middle, its copy below.
            var above = target!.GetPixel(Size / 2, Size / 2 - 11).G;
            var below = target.GetPixel(Size / 2, Size / 2 + 11).G;
            Assert.True(above > 0.9f, "model: " + above);
            // Full green blended half and half with the black background gives about 0.5.
            Assert.InRange(below, 0.4f, 0.6f);
        });
    }

    /// <summary>
    /// The camera stands 5 units in front of the quads, which lie at z = 0.
    /// </summary>
    private static RenderTexture Camera()
    {
        var target = new RenderTexture(Size, Size);
        var camera = new SceneObject("camera").AddComponent<Platform.Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = target;
        return target;
    }
}
