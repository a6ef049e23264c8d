namespace Platform;

/// <summary>One entry of the scene's light-map list: the baked colour, its direction map and the shadow mask.</summary>
public sealed class LightmapData
{
    public Texture? lightmapColor;

    public Texture? lightmapDir;

    public Texture? shadowMask;
}
