namespace Platform;

/// <summary>An int parameter; blends linearly, rounded to the nearest whole number.</summary>
public sealed class IntParameter(int value = 0, bool overrideState = false) : EffectParameter<int>(value, overrideState)
{
    public override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
