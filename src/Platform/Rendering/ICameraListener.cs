namespace Platform;

/// <summary>
/// A component on a camera's object that hears each render of that camera: before culling (the place to change
/// the camera's matrices), before drawing and after drawing (image effects included). Only enabled components hear.
/// </summary>
public interface ICameraListener
{
    void OnPreCull(Camera camera) { }

    void OnPreRender(Camera camera) { }

    void OnPostRender(Camera camera) { }
}
