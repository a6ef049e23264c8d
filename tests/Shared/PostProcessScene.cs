using System.Numerics;
using Platform;

namespace TestSupport;

/// <summary>The post-processing window tests' scene, built inside <see cref="WindowScene.Run"/>'s set-up.</summary>
public static class PostProcessScene
{
    /// <summary>
    /// A white unit square in the middle of a black picture, drawn by an orthographic camera (4 units high) into
    /// <paramref name="target"/> through the post-processing stack; returns the profile of the scene's one volume.
    /// </summary>
    public static PostProcessProfile WhiteSquare(RenderTexture target)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = target;
        camera.SceneObject.AddComponent<PostProcessLayer>();
        var square = Primitives.Create(PrimitiveType.Quad);
        square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Engine/Unlit")) { Color = Color.White };
        var volume = new SceneObject("volume").AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessProfile();
        return volume.profile;
    }
}
