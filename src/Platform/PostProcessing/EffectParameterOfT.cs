namespace Platform;

/// <summary>
/// A parameter of value type <typeparamref name="T"/>. Unless a kind says otherwise, blending switches to the
/// higher volume's value as soon as its weight is above 0.
/// </summary>
public class EffectParameter<T> : EffectParameter
{
    public T value;

    public EffectParameter()
    {
        value = default!;
    }

    public EffectParameter(T value, bool overrideState = false)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    /// <summary>Sets the value and turns the override flag on.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/>.</summary>
    public virtual T Interpolate(T from, T to, float t) => t > 0 ? to : from;

    public static implicit operator T(EffectParameter<T> parameter) => parameter.value;

    public override string ToString() => value + (overrideState ? " (override)" : "");

    internal override void BlendTowards(EffectParameter to, float t)
    {
        if (to is EffectParameter<T> other) value = Interpolate(value, other.value, t);
    }

    internal override void CopyFrom(EffectParameter other)
    {
        if (other is not EffectParameter<T> o) return;
        value = o.value;
        overrideState = o.overrideState;
    }
}
