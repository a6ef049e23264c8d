namespace Platform;

/// <summary>
/// A virtual camera's post-processing: while the camera is live, its profile blends on top of the global volumes
/// of the driven camera's stack, by <see cref="weight"/>.
/// </summary>
public sealed class VirtualCameraPostProcessing : VirtualCameraExtension
{
    public PostProcessProfile? profile;

    public float weight = 1f;
}
