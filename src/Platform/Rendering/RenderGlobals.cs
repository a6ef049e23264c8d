using System.Numerics;

namespace Platform;

/// <summary>The values of one camera or blit that every shader can read.</summary>
internal readonly record struct RenderGlobals(float Time, float Width, float Height, Vector4 LightDir, Vector4 LightColor, Vector4 Ambient, Vector3 CameraPosition)
{
    /// <summary>Sky, equator and ground ambient colours (the flat colour thrice outside tri-light mode).</summary>
    public Vector4 AmbientSky { get; init; } = Ambient;
    public Vector4 AmbientEquator { get; init; } = Ambient;
    public Vector4 AmbientGround { get; init; } = Ambient;

    /// <summary>Fog colour, and (density, start, end, mode) with mode 0 for no fog, 1 linear, 2 exponential, 3 squared.</summary>
    public Vector4 FogColor { get; init; }
    public Vector4 FogParams { get; init; }

    /// <summary>The engine's value of an <see cref="UniformSource.Engine"/> uniform.</summary>
    public Vector4 Value(string name) => name switch
    {
        "_Time" => new Vector4(Time / 20, Time, Time * 2, Time * 3),
        "_ScreenParams" => new Vector4(Width, Height, 1 + 1 / Width, 1 + 1 / Height),
        "_ScreenSize" => new Vector4(Width, Height, 1 / Width, 1 / Height),
        "_LightDir" => LightDir,
        "_LightColor" => LightColor,
        "_AmbientColor" => Ambient,
        "_AmbientSkyColor" => AmbientSky,
        "_AmbientEquatorColor" => AmbientEquator,
        "_AmbientGroundColor" => AmbientGround,
        "_FogColor" => FogColor,
        "_FogParams" => FogParams,
        "_WorldSpaceCameraPos" => new Vector4(CameraPosition, 1),
        _ => Vector4.Zero,
    };
}
