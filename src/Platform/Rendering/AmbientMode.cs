namespace Platform;

/// <summary>Where ambient light comes from. The sky box has no picture of its own here and lights as the flat colour.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 2,
}
