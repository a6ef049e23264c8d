/*
 * Renders a white square through a camera steered by a virtual camera and measures the bloom's
 * glow beside it while the clip plays. The scene is built inside WindowScene.Run, and a routine on
 * a Sampler reads one pixel near the start, late in the clip and after its end. The readings land
 * in the halo list, which is checked once the window has finished.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

/// <summary>The bloom clip seen through a camera driven by its virtual camera, in a hidden window.</summary>
public sealed class PlayBloomWindowTests
{
    private const int Size = 64;

    [WindowFact]
    public void A_bright_squares_halo_grows_from_the_clips_start_value_towards_its_end_value_and_goes_with_the_clips_end()
    {
        // Declared outside the scene callback because the Sample routine reads them in later
        // frames.
        RenderTexture? target = null;
        PlayableDirector? player = null;
        var halo = new List<float>();
        WindowScene.Run(() =>
        {
            PostProcessProfileSingleton.profile = new PostProcessProfile();
            target = new RenderTexture(Size, Size);
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 2; // 16 pixels a unit: the unit square covers 24..40
            camera.BackgroundColor = Color.Black;
            camera.TargetTexture = target;
            camera.SceneObject.AddComponent<PostProcessLayer>();
            camera.SceneObject.AddComponent<CameraBrain>();
            var vcam = new SceneObject("vcam");
            vcam.Transform.Position = new Vector3(0, 0, -5);
            vcam.AddComponent<VirtualCamera>();
            var square = Primitives.Create(PrimitiveType.Quad);
            square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Unlit")) { Color = Color.White };

            var timeline = new TimelineAsset();
            timeline.AddClip(new PlayBloomPlayableAsset
            {
                visualCam = new("vcam"), startValue = 0.5f, endValue = 4, threshold = 0.5f, softKnee = 0.5f,
                clamp = 65472, diffusion = 7, color = Color.White,
            }, 0, 0.6);
            player = new SceneObject("player").AddComponent<PlayableDirector>();
            player.SetReferenceValue("vcam", vcam);
            player.Play(timeline);
            new SceneObject("sampler").AddComponent<Sampler>().StartRoutine(Sample());
        }, frames: 90, probe: () => { });

        System.Collections.IEnumerator Sample()
        {
            yield return null;
            yield return null;
            // Column 44 lies four pixels right of the square's edge at 40, on the middle row. The
            // background is black, so red here can only come from the halo.
            halo.Add(target!.GetPixel(44, 32).R);
            // Late in the clip, on the real clock; the picture read is the one drawn in the frame before.
            for (var i = 0; i < 80 && player!.Graph is not null && player.Time < 0.45; i++) yield return null;
            yield return null;
            // If the clip ended before this frame the reading is left out, and the count of three
            // below fails instead of a late value passing as a mid-clip one.
            if (player!.Graph is not null) halo.Add(target!.GetPixel(44, 32).R);
            for (var i = 0; i < 80 && player.Graph is not null; i++) yield return null;
            yield return null;
            yield return null;
            halo.Add(target!.GetPixel(44, 32).R);
        }

        // Fewer than three also means the routine did not get to its end within the 90 frames.
        Assert.Equal(3, halo.Count);
        Assert.True(halo[0] > 0.005f, "a faint halo near the start value: " + halo[0]);
        // The margin of 0.05 asks for visible growth, beyond rounding in the pixel values.
        Assert.True(halo[1] > halo[0] + 0.05f, "a larger halo towards the end value: " + halo[0] + " then " + halo[1]);
        Assert.True(halo[2] < 0.005f, "no halo once the clip has ended: " + halo[2]);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it only gives the routine a component to run on.
    /// </summary>
    private sealed class Sampler : Behaviour;
}
