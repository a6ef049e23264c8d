namespace Platform;

/// <summary>
/// A bar filled to <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>. The fill is the
/// child "bar" (stretched to the fraction of the bar's width) or, without one, a rectangle of <see cref="BarColor"/>.
/// </summary>
public sealed class UiProgressBar : UiComponent
{
    private float value;
    private float? barFullWidth;

    public float Min { get; set; }
    public float Max { get; set; } = 100;
    public Color BarColor { get; set; } = new(0.3f, 0.7f, 0.3f);

    /// <summary>Setting it stops a running <see cref="TweenValue"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            Tweens.Kill(this);
            this.value = value;
        }
    }

    public float Fraction => Max > Min ? Math.Clamp((value - Min) / (Max - Min), 0f, 1f) : 0f;

    /// <summary>Moves the value to <paramref name="to"/> over <paramref name="duration"/> seconds of game time.</summary>
    public Tween TweenValue(float to, float duration)
    {
        Tweens.Kill(this);
        return Tweens.To(value, to, duration, v => value = v).SetTarget(this);
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (GetChild("bar") is { } bar)
        {
            barFullWidth ??= bar.Width > 0 ? bar.Width : Width;
            bar.Width = barFullWidth.Value * Fraction;
            base.Paint(canvas, x, y, w, h, sx, sy, alpha);
            return;
        }
        base.Paint(canvas, x, y, w, h, sx, sy, alpha);
        canvas.FillRect(x, y, w * Fraction, h, Faded(BarColor, alpha));
    }
}
