/*
 * Blends all four channels, alpha included; t is not clamped here, so values outside 0 to 1
 * extrapolate past the endpoints.
 */
namespace Platform;

/// <summary>A colour parameter; blends each channel linearly.</summary>
public sealed class ColorParameter(Color value = default, bool overrideState = false) : EffectParameter<Color>(value, overrideState)
{
    public override Color Interpolate(Color from, Color to, float t) =>
        new(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
}
