using System.Reflection;

namespace GameLogic;

/// <summary>Which build of the sample runs: 1 is packed into the package, 2 arrives by the demo's forced update.</summary>
public static class SampleBuild
{
    public static int Number { get; } = int.TryParse(
        typeof(SampleBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SampleBuild")?.Value,
        System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static string Label => Number >= 2 ? "build " + Number + " (forced update)" : "build " + Number;
}
