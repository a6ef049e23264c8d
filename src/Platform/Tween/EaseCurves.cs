namespace Platform;

/// <summary>
/// The shapes of the eases: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; elastic and back overshoot
/// on the way). The in, out and in-out curves are the classic closed forms of each family.
/// </summary>
public static class EaseCurves
{
    /// <summary>The ease that <see cref="Ease.Unset"/> stands for.</summary>
    public const Ease Default = Ease.Linear;

    /// <summary>Flashes of the flash eases when a tween sets none; odd, so the last one ends on the end value.</summary>
    public const int DefaultFlashes = 3;

    private const float BackOvershoot = 1.70158f;
    // The in-out curve overshoots by half as much again, scaled for its two halves.
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 0.3f;
    // The in-out curve's period, over its whole length.
    private const float ElasticInOutPeriod = 0.45f;

    /// <summary>
    /// The eased progress at <paramref name="t"/>. The flash eases run <paramref name="flashes"/> strokes of equal
    /// length that go from the start to the end and back in turn (an even count therefore ends on the start
    /// value); within each stroke the plain flash moves linearly, the in, out and in-out ones by the quadratic curve.
    /// </summary>
    public static float Evaluate(Ease ease, float t, int flashes = DefaultFlashes)
    {
        if (float.IsNaN(t)) t = 0;
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Unset => Evaluate(Default, t),
            Ease.Linear => t,
            Ease.SineIn => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.SineOut => MathF.Sin(t * MathF.PI / 2),
            Ease.SineInOut => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.QuadIn => In(t, 2),
            Ease.QuadOut => Out(t, 2),
            Ease.QuadInOut => InOut(t, 2),
            Ease.CubicIn => In(t, 3),
            Ease.CubicOut => Out(t, 3),
            Ease.CubicInOut => InOut(t, 3),
            Ease.QuartIn => In(t, 4),
            Ease.QuartOut => Out(t, 4),
            Ease.QuartInOut => InOut(t, 4),
            Ease.QuintIn => In(t, 5),
            Ease.QuintOut => Out(t, 5),
            Ease.QuintInOut => InOut(t, 5),
            Ease.ExpoIn => t <= 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
            Ease.ExpoOut => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.ExpoInOut => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.CircIn => 1 - MathF.Sqrt(1 - t * t),
            Ease.CircOut => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.CircInOut => t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1) / 2,
            Ease.ElasticIn => 1 - ElasticOut(1 - t),
            Ease.ElasticOut => ElasticOut(t),
            Ease.ElasticInOut => ElasticInOut(t),
            Ease.BackIn => BackIn(t, BackOvershoot),
            Ease.BackOut => 1 - BackIn(1 - t, BackOvershoot),
            Ease.BackInOut => t < 0.5f ? BackIn(2 * t, BackInOutOvershoot) / 2 : 1 - BackIn(2 - 2 * t, BackInOutOvershoot) / 2,
            Ease.BounceIn => 1 - BounceOut(1 - t),
            Ease.BounceOut => BounceOut(t),
            Ease.BounceInOut => t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2,
            Ease.Flash => Flashing(t, flashes, Ease.Linear),
            Ease.FlashIn => Flashing(t, flashes, Ease.QuadIn),
            Ease.FlashOut => Flashing(t, flashes, Ease.QuadOut),
            Ease.FlashInOut => Flashing(t, flashes, Ease.QuadInOut),
            _ => Evaluate(Default, t),
        };
    }

    private static float In(float t, int power) => MathF.Pow(t, power);

    private static float Out(float t, int power) => 1 - MathF.Pow(1 - t, power);

    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2, power - 1) * MathF.Pow(t, power) : 1 - MathF.Pow(-2 * t + 2, power) / 2;

    private static float ElasticOut(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return MathF.Pow(2, -10 * t) * MathF.Sin((t - ElasticPeriod / 4) * (2 * MathF.PI) / ElasticPeriod) + 1;
    }

    // Both halves are one damped wave around the middle, its phase a quarter period past the centre.
    private static float ElasticInOut(float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        var u = 2 * t - 1;
        var wave = MathF.Sin((u - ElasticInOutPeriod / 4) * (2 * MathF.PI) / ElasticInOutPeriod);
        return u < 0 ? -MathF.Pow(2, 10 * u) * wave / 2 : MathF.Pow(2, -10 * u) * wave / 2 + 1;
    }

    private static float BackIn(float t, float overshoot) => t * t * ((overshoot + 1) * t - overshoot);

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Flashing(float t, int flashes, Ease stroke)
    {
        var n = Math.Max(1, flashes);
        if (t >= 1) return n % 2 == 1 ? 1 : 0;
        var scaled = t * n;
        var index = (int)scaled;
        var within = Evaluate(stroke, scaled - index);
        return index % 2 == 0 ? within : 1 - within;
    }
}
