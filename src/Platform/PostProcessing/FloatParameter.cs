/*
 * Supplies the linear blend for float settings.
 */
namespace Platform;

/// <summary>A float parameter; blends linearly.</summary>
public sealed class FloatParameter(float value = 0f, bool overrideState = false) : EffectParameter<float>(value, overrideState)
{
    /// <summary>
    /// From 2 to 6 at 0.25 gives 3; t is not clamped here.
    /// </summary>
    public override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
