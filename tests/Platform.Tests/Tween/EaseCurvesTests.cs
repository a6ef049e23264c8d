/*
 * Compares EaseCurves.Evaluate with a separate set of easing formulas, so an error in the engine's
 * curves is not repeated in the expected values. Standard gives the expected value for a code and
 * hands the bounce curves to BounceOut. The theory runs codes 0 to 31 over sample points, and two
 * curves are also checked against numbers worked out by hand.
 */
namespace Platform.Tests.Tween;

public sealed class EaseCurvesTests
{
    // The textbook easing equations over t in 0..1, in double precision, written apart from the engine's curves.
    private static double Standard(int code, double t)
    {
        // c1 is the overshoot of the back curves; the in-out one uses the larger c2, about 2.595,
        // because each half covers only half the range.
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1;
        // c4 and c5 set the period of the elastic waves; c5, the longer period, belongs to the
        // in-out curve.
        const double c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        // Exponential and elastic curves name their ends explicitly: at t = 0 the power alone
        // gives 2^-10, about 0.001, which is more than the tolerance.
        return code switch
        {
            0 or 1 => t,
            2 => 1 - Math.Cos(t * Math.PI / 2),
            3 => Math.Sin(t * Math.PI / 2),
            4 => -(Math.Cos(Math.PI * t) - 1) / 2,
            5 => t * t,
            6 => 1 - (1 - t) * (1 - t),
            7 => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            8 => t * t * t,
            9 => 1 - Math.Pow(1 - t, 3),
            10 => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            11 => Math.Pow(t, 4),
            12 => 1 - Math.Pow(1 - t, 4),
            13 => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            14 => Math.Pow(t, 5),
            15 => 1 - Math.Pow(1 - t, 5),
            16 => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
            17 => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
            18 => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            19 => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            20 => 1 - Math.Sqrt(1 - t * t),
            21 => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
            22 => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            23 => t == 0 ? 0 : t == 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            24 => t == 0 ? 0 : t == 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            25 => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            26 => c3 * t * t * t - c1 * t * t,
            27 => 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2),
            28 => t < 0.5
                ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            29 => 1 - BounceOut(1 - t),
            30 => BounceOut(t),
            31 => t < 0.5 ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(code)),
        };
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own lowest point. The assignment in
    /// brackets runs first, so the second t is already shifted and the product is a square. For t =
    /// 0.5 the shift gives -0.04545, and 7.5625 x 0.002066 + 0.75 = 0.765625.
    /// </summary>
    private static double BounceOut(double t)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) return n1 * (t -= 1.5 / d1) * t + 0.75;
        if (t < 2.5 / d1) return n1 * (t -= 2.25 / d1) * t + 0.9375;
        return n1 * (t -= 2.625 / d1) * t + 0.984375;
    }

    /// <summary>
    /// Stops at 31, because Standard has no formula beyond that and throws.
    /// </summary>
    public static TheoryData<int> CurveCodes() => new(Enumerable.Range(0, 32));

    [Theory]
    [MemberData(nameof(CurveCodes))]
    public void Every_curve_code_follows_the_textbook_curve(int code)
    {
        // Covers both ends, and 0.5, where the in-out curves change branch.
        foreach (var t in new[] { 0, 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9, 1 })
            Assert.True(Math.Abs(Standard(code, t) - EaseCurves.Evaluate((Ease)code, (float)t)) < 1e-4,
                "code " + code + " at " + t + ": " + EaseCurves.Evaluate((Ease)code, (float)t) + ", the curve gives " + Standard(code, t));
    }

    /// <summary>
    /// For the back curve, 0.25 x (3.59491 x 0.5 - 2.59491) / 2 = -0.0996818; the smaller overshoot
    /// c1 would give about -0.0438.
    /// </summary>
    [Theory]
    // The in-out elastic and back curves at a quarter, worked out by hand from their equations.
    [InlineData(Ease.ElasticInOut, 0.0119694)]
    [InlineData(Ease.BackInOut, -0.0996818)]
    public void The_in_out_elastic_and_back_curves_use_their_own_period_and_overshoot(Ease ease, double quarter) =>
        Assert.Equal(quarter, EaseCurves.Evaluate(ease, 0.25f), 4);
}
