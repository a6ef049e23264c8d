using System.Text;
using System.Text.Json.Nodes;

namespace DevServer.Http;

/// <summary>
/// A start-up scenario a tester picks with "--scenario NAME": members laid over the version documents under
/// "/config/" as they are served, or faults on them. "first" and "second" serve the tree as packed (what differs is
/// the client's data folder, which run.sh keeps or empties).
/// </summary>
public sealed class Scenario
{
    public const string MaintenanceText = "服务器维护中，预计两小时后开放。";
    public const string RepairTip = "客户端已修复，请重新启动游戏。";

    /// <summary>Version-document failures before the first answer in "unreachable": one more than the client retries on its own.</summary>
    public const int UnreachableFailures = 5;

    public static readonly IReadOnlyList<string> Names = ["first", "second", "maintenance", "repair", "app-update", "unreachable"];

    private readonly JsonObject members = new();

    public string Name { get; }

    private Scenario(string name) => Name = name;

    /// <summary>The scenario of that name, or null when there is none.</summary>
    public static Scenario? Create(string name)
    {
        if (!Names.Contains(name)) return null;
        var scenario = new Scenario(name);
        switch (name)
        {
            case "maintenance":
                scenario.members["maintain"] = MaintenanceText;
                break;
            case "repair":
                // Above any forced-resource version the demo reaches, so the order applies at every start that
                // finds no guard left by the one before.
                scenario.members["repair"] = new JsonObject
                {
                    ["resVersion"] = 99, ["all"] = true, ["restart"] = true, ["tip"] = RepairTip,
                };
                break;
            case "app-update":
                scenario.members["app"] = 2;
                scenario.members["forceApp"] = true;
                break;
        }
        return scenario;
    }

    /// <summary>Plans the scenario's faults on the version documents found under <paramref name="root"/>.</summary>
    public void Apply(ContentServer server, string root)
    {
        if (Name != "unreachable") return;
        var config = Path.Combine(root, "config");
        if (!Directory.Exists(config)) return;
        foreach (var file in Directory.GetFiles(config, "*.json", SearchOption.AllDirectories))
        {
            var path = "/" + Path.GetRelativePath(root, file).Replace('\\', '/');
            server.SetFault(path, new FaultPlan { FailTimes = UnreachableFailures, FailStatus = 503 });
        }
    }

    /// <summary>A version document with the scenario's members laid over it; every other body as it is.</summary>
    internal byte[] Rewrite(string path, byte[] body)
    {
        if (members.Count == 0 || !path.StartsWith(LauncherEndpoints.ConfigPrefix, StringComparison.Ordinal)
            || !path.EndsWith(".json", StringComparison.Ordinal)) return body;
        if (JsonNode.Parse(body) is not JsonObject doc || !doc.ContainsKey("app")) return body;
        foreach (var (key, value) in members) doc[key] = value?.DeepClone();
        return Encoding.UTF8.GetBytes(doc.ToJsonString());
    }
}
