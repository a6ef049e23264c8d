using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Flips its camera's picture left to right: the projection is multiplied by a scale of (-1, 1, 1), and since that
/// turns every triangle's winding round, culling is inverted while the camera draws and put back after it.
/// </summary>
public sealed class MirrorCamera : Behaviour, ICameraListener
{
    public Camera? camera;
    public bool flipHorizontal;

    public void OnPreCull(Camera cam)
    {
        if (camera is null) return;
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.ProjectionMatrix = Matrix4x4.CreateScale(flipHorizontal ? -1 : 1, 1, 1) * camera.ProjectionMatrix;
    }

    public void OnPreRender(Camera cam) => Graphics.InvertCulling = flipHorizontal;

    // The render core calls this in a finally step, so culling is put back even when drawing failed.
    public void OnPostRender(Camera cam) => Graphics.InvertCulling = false;

    protected override void Awake() => camera = SceneObject.GetComponent<Camera>();
}
