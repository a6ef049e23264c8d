namespace Platform;

/// <summary>
/// Scene-wide lighting that every camera hands to its shaders: the ambient light (one colour, or sky, equator and
/// ground colours by the surface's facing), its intensity, and fog by distance from the camera.
/// </summary>
public static class Lighting
{
    public static readonly Color DefaultAmbient = new(0.25f, 0.25f, 0.28f);

    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>The ambient light colour of the flat (and sky-box) mode.</summary>
    public static Color AmbientColor { get; set; } = DefaultAmbient;

    public static Color AmbientSkyColor { get; set; } = DefaultAmbient;

    public static Color AmbientEquatorColor { get; set; } = DefaultAmbient;

    public static Color AmbientGroundColor { get; set; } = DefaultAmbient;

    /// <summary>Scales the ambient colours.</summary>
    public static float AmbientIntensity { get; set; } = 1f;

    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public static float FogDensity { get; set; } = 0.01f;

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; } = 300f;

    /// <summary>Sky, equator and ground colours as shaders get them, intensity applied; one colour thrice unless tri-light.</summary>
    internal static (Color Sky, Color Equator, Color Ground) AmbientColors()
    {
        float k = float.IsFinite(AmbientIntensity) ? MathF.Max(0, AmbientIntensity) : 1f;
        static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
        if (AmbientMode == AmbientMode.Trilight) return (Scale(AmbientSkyColor, k), Scale(AmbientEquatorColor, k), Scale(AmbientGroundColor, k));
        var flat = Scale(AmbientColor, k);
        return (flat, flat, flat);
    }

    internal static void Reset()
    {
        AmbientMode = AmbientMode.Flat;
        AmbientColor = AmbientSkyColor = AmbientEquatorColor = AmbientGroundColor = DefaultAmbient;
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        LightmapSettings.Reset();
    }
}
