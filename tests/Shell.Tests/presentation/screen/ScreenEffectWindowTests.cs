/*
 * Renders the screen effects and the mirror camera in a hidden window and checks single pixels of
 * the camera's render texture. Each test builds its scene in the set-up callback, lets a few
 * frames pass and reads the target in the probe. The Camera helper supplies a camera with a plain
 * background, so an effect can be judged against one known colour, and Unlit adds shapes whose
 * colour does not depend on light.
 */
using System.Numerics;
using Platform;
using TATools;

namespace Shell.Tests.presentation;

/// <summary>Pixel probes of the screen effects and the mirror camera, read back from the camera's render texture.</summary>
public sealed class ScreenEffectWindowTests
{
    private const int Size = 64;

    [WindowFact]
    public void Red_through_full_black_and_white_is_grey_76()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            var camera = Camera(out target, Color.Red);
            // No fade time puts the effect at full strength at once, and the unlimited duration
            // keeps it from fading out before the probe.
            camera.SceneObject.AddComponent<ScreenBlackWhite>().Toggle(true, 0, float.MaxValue);
        }, frames: 4, probe: () =>
        {
            var (r, g, b, _) = target!.GetPixel(Size / 2, Size / 2).ToBytes();
            // Grey 76 is about 0.3 of the full red 255, and one step either way is left for
            // rounding.
            Assert.InRange(r, 75, 77);
            Assert.Equal(r, g);
            Assert.Equal(r, b);
        });
    }

    [WindowTheory]
    [InlineData(0.555f, true)]
    [InlineData(0f, false)]
    public void The_circle_at_full_size_keeps_the_corners_and_at_zero_is_black(float size, bool cornersShow)
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            var camera = Camera(out target, Color.Red);
            var circle = camera.SceneObject.AddComponent<WideScreenCircleFilter>();
            // The size is set directly, without a fade, so it stays the same until the probe.
            circle.Size = size;
        }, frames: 4, probe: () =>
        {
            var corner = target!.GetPixel(0, 0);
            var middle = target.GetPixel(Size / 2, Size / 2);
            // The middle is checked along with the corner, so a picture that is black throughout
            // cannot pass as an open circle.
            Assert.Equal(cornersShow, corner.R > 0.9f);
            Assert.Equal(cornersShow, middle.R > 0.9f);
            if (!cornersShow) Assert.True(corner.R < 0.05f && middle.R < 0.05f, "closed: black everywhere");
        });
    }

    [WindowFact]
    public void The_mirrored_camera_shows_a_left_cube_on_the_right_and_a_one_sided_quad_stays_visible()
    {
        RenderTexture? target = null;
        WindowScene.Run(() =>
        {
            var camera = Camera(out target, Color.Black);
            camera.SceneObject.AddComponent<MirrorCamera>().flipHorizontal = true;
            Unlit(PrimitiveType.Cube, new Vector3(-1.5f, 1, 0), Color.Green);
            Unlit(PrimitiveType.Quad, new Vector3(0, -1, 0), Color.Blue);
        }, frames: 3, probe: () =>
        {
            // Rows count downwards, so 8 less than the middle is the upper half, where the cube at
            // y = 1 appears. The quad at y = -1 is probed below the middle.
            Assert.True(target!.GetPixel(Size / 2 + 16, Size / 2 - 8).G > 0.9f, "the left cube shows on the right");
            Assert.True(target.GetPixel(Size / 2 - 16, Size / 2 - 8).G < 0.1f, "and not on the left");
            // Mirroring reverses the winding of triangles, so culling has to be reversed with it
            // or the quad's front would vanish.
            Assert.True(target.GetPixel(Size / 2, Size / 2 + 8).B > 0.9f, "the quad's front is still drawn");
        });
    }

    /// <summary>
    /// Hands the target back as well, because the probe runs later and reads the picture from it.
    /// </summary>
    private static Camera Camera(out RenderTexture target, Color fill)
    {
        target = new RenderTexture(Size, Size);
        var camera = new SceneObject("camera").AddComponent<Platform.Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.BackgroundColor = fill;
        camera.TargetTexture = target;
        return camera;
    }

    private static void Unlit(PrimitiveType type, Vector3 position, Color color)
    {
        var obj = Primitives.Create(type);
        obj.Transform.Position = position;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Unlit")) { Color = color };
    }
}
