using Platform;

namespace Bench.rendering;

/// <summary>The cheapest image step: a copy pass from the camera's picture into the destination.</summary>
internal sealed class CopyEffect : Behaviour, IImageEffect
{
    public void OnRenderImage(Platform.RenderTexture source, Platform.RenderTexture destination) => Graphics.Blit(source, destination);
}
