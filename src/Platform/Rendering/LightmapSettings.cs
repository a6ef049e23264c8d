namespace Platform;

/// <summary>The scene's light maps, which renderers pick by <see cref="Renderer.LightmapIndex"/>, and their mode.</summary>
public static class LightmapSettings
{
    private static LightmapData[] lightmaps = [];

    /// <summary>The list in use; setting it replaces the whole list (null clears it).</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])lightmaps.Clone();
        set => lightmaps = (LightmapData[])(value ?? []).Clone();
    }

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The entry at that index, or null outside the list.</summary>
    internal static LightmapData? At(int index) => index >= 0 && index < lightmaps.Length ? lightmaps[index] : null;

    internal static void Reset()
    {
        lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
    }
}
