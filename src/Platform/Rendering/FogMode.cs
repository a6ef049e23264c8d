namespace Platform;

/// <summary>How fog thickens with distance: between the start and end distances, or by density.</summary>
public enum FogMode
{
    Linear = 0,
    Exponential = 1,
    ExponentialSquared = 2,
}
