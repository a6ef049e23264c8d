namespace Platform;

/// <summary>Which faces a pass leaves out.</summary>
public enum CullMode
{
    Back,
    Front,
    Off,
}
