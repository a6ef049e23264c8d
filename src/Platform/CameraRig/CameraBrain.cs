namespace Platform;

/// <summary>
/// Drives the camera on its object from the live <see cref="VirtualCamera"/>: position, rotation and field of
/// view, taken just before each render. The camera's <see cref="PostProcessLayer"/> reads the live camera's
/// post-processing extension through <see cref="LiveCamera"/>.
/// </summary>
public sealed class CameraBrain : Behaviour, ICameraListener
{
    /// <summary>The virtual camera followed in the last render, or null.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    public void OnPreCull(Camera camera)
    {
        LiveCamera = VirtualCamera.Live;
        if (LiveCamera is null) return;
        camera.Transform.Position = LiveCamera.Transform.Position;
        camera.Transform.Rotation = LiveCamera.Transform.Rotation;
        camera.FieldOfView = LiveCamera.FieldOfView;
    }
}
