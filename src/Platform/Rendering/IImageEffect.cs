namespace Platform;

/// <summary>
/// A component on a camera's object that works on the camera's finished picture. The enabled ones form the
/// camera's image step, in component order: each reads <paramref name="source"/> and must fill
/// <paramref name="destination"/> (both the size of the camera's viewport), which the next one gets as its source.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
