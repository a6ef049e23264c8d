using System.Globalization;

namespace Bench;

/// <summary>
/// Figures of the paired runners, which run a benchmark's methods one after another in one process, in an order
/// rotated every round, so that the load of a shared machine falls on all of them alike and each round gives its
/// own ratios to the baseline.
/// </summary>
internal static class SameRunRatios
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>"1.23x [1.10-1.40]": the median of the rounds' ratios and their range.</summary>
    public static string Ratio(IReadOnlyCollection<double> ratios) =>
        Median(ratios).ToString("F2", CultureInfo.InvariantCulture) + "x ["
        + ratios.Min().ToString("F2", CultureInfo.InvariantCulture) + "-" + ratios.Max().ToString("F2", CultureInfo.InvariantCulture) + "]";
}
