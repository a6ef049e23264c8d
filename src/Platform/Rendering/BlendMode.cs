namespace Platform;

/// <summary>How a pass mixes its colour with what the target already holds.</summary>
public enum BlendMode
{
    /// <summary>Replaces the target.</summary>
    Off,
    /// <summary>source × alpha + target × (1 − alpha).</summary>
    Alpha,
    /// <summary>source × alpha + target.</summary>
    Additive,
}
