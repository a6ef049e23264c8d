using System.Text.Json;

namespace DevServer.Http;

/// <summary>
/// Faults planned by the content tree itself: "faults.json" at its root maps request paths to plans
/// ({"/force/2/a.9": {"bytesPerSecond": 4096}}), so a command-line run paces or breaks chosen files.
/// </summary>
public static class FaultFile
{
    public const string Name = "faults.json";

    // The packer writes every value as a quoted string, so numbers are read from strings too.
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Plans every entry of the file under <paramref name="root"/>; returns how many, 0 without a file.</summary>
    public static int Apply(string root, ContentServer server, Action<string>? log)
    {
        var path = Path.Combine(root, Name);
        if (!File.Exists(path)) return 0;
        Dictionary<string, FaultPlan>? plans;
        try
        {
            plans = JsonSerializer.Deserialize<Dictionary<string, FaultPlan>>(File.ReadAllBytes(path), Options);
        }
        catch (JsonException e)
        {
            log?.Invoke("faults.json not read: " + e.Message);
            return 0;
        }
        foreach (var (requestPath, plan) in plans ?? [])
            if (requestPath.StartsWith('/') && plan is not null) server.SetFault(requestPath, plan);
        log?.Invoke("faults planned for " + (plans?.Count ?? 0) + " paths from " + Name);
        return plans?.Count ?? 0;
    }
}
