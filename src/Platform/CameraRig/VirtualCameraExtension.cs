namespace Platform;

/// <summary>Base of the components that add to a virtual camera once registered with <see cref="Platform.VirtualCamera.AddExtension"/>.</summary>
public abstract class VirtualCameraExtension : Behaviour
{
    /// <summary>The virtual camera this extension is registered with, or null.</summary>
    public VirtualCamera? VirtualCamera { get; internal set; }
}
