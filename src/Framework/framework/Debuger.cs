namespace Framework;

/// <summary>Logging facade of the whole system. Placeholder surface until the full facade lands.</summary>
public partial class Debuger
{
    public static void Log(params object?[]? values) => Console.WriteLine(Join(values));
    public static void Wrn(params object?[]? values) => Console.WriteLine(Join(values));
    public static void Err(params object?[]? values) => Console.Error.WriteLine(Join(values));

    internal static string Join(object?[]? values) =>
        values is null ? "Null" : string.Join(",", values.Select(v => v?.ToString() ?? "Null"));
}
