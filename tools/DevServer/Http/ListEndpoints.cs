using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace DevServer.Http;

/// <summary>
/// The documents the game shows before login and the login history. Server lists under "/servers/" have the tokens
/// "$GAME_HOST" and "$GAME_PORT" (quoted) replaced by the address of the development game server, so the listed
/// servers are this server's own; notices under "/notice/" have each "$TICKS(SECONDS)" replaced by the UTC ticks
/// of now plus that many seconds, so a maintenance window always lies around the time of the request.
/// "/login/history?cmd=C&amp;user=U&amp;role=R&amp;record=JSON" keeps uploads in memory: cmd "set" stores the record
/// (a JSON object with "serverId") under the user and server, cmd "get" answers {"his": [records], "ser": [ids]}.
/// </summary>
public sealed partial class ListEndpoints
{
    public const string ServerListPrefix = "/servers/";
    public const string NoticePrefix = "/notice/";
    public const string HistoryPath = "/login/history";
    public const string GameHostToken = "$GAME_HOST";
    public const string GamePortToken = "\"$GAME_PORT\"";

    private const int MaxUsers = 1000;
    private const int MaxRecordsPerUser = 200;
    private const int MaxRecordChars = 4096;
    private const int MaxUploadsKept = 1000;

    private readonly object gate = new();
    // user -> server id -> record text as received, in the order of first upload
    private readonly Dictionary<string, List<KeyValuePair<int, string>>> histories = new(StringComparer.Ordinal);
    private readonly List<string> uploads = new();

    /// <summary>Address of the game server the server lists name; null leaves the tokens, so the listed servers are unusable.</summary>
    public (string Host, int Port)? GameServer { get; set; }

    /// <summary>The clock of the "$TICKS" tokens.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Record texts of the uploads received, oldest first, as decoded from the URL.</summary>
    public IReadOnlyList<string> Uploads
    {
        get { lock (gate) return uploads.ToArray(); }
    }

    /// <summary>Answers the login history; false for every other path.</summary>
    internal async Task<bool> TryAnswerAsync(HttpContext context, string path)
    {
        if (path != HistoryPath) return false;
        var (status, answer) = History(context.Request.Query);
        context.Response.StatusCode = status;
        context.Response.ContentType = status == StatusCodes.Status200OK ? "application/json" : "text/plain";
        await context.Response.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    private (int Status, string Answer) History(IQueryCollection query)
    {
        string cmd = query["cmd"].ToString(), user = query["user"].ToString();
        if (user.Length == 0) return (StatusCodes.Status400BadRequest, "no user");
        if (cmd == "get") return (StatusCodes.Status200OK, Answer(user));
        if (cmd != "set") return (StatusCodes.Status400BadRequest, "unknown cmd");

        string record = query["record"].ToString();
        if (record.Length > MaxRecordChars) return (StatusCodes.Status413PayloadTooLarge, "record too long");
        if (ServerIdOf(record) is not { } serverId) return (StatusCodes.Status400BadRequest, "record is not a JSON object with a numeric \"serverId\"");
        lock (gate)
        {
            if (!histories.TryGetValue(user, out var records))
            {
                if (histories.Count >= MaxUsers) return (StatusCodes.Status413PayloadTooLarge, "too many users");
                histories[user] = records = new();
            }
            int at = records.FindIndex(r => r.Key == serverId);
            if (at >= 0) records[at] = KeyValuePair.Create(serverId, record);
            else if (records.Count >= MaxRecordsPerUser) return (StatusCodes.Status413PayloadTooLarge, "too many records");
            else records.Add(KeyValuePair.Create(serverId, record));
            uploads.Add(record);
            if (uploads.Count > MaxUploadsKept) uploads.RemoveAt(0);
        }
        return (StatusCodes.Status200OK, "{\"result\":\"ok\"}");
    }

    /// <summary>The records are embedded as received: each was checked to be one JSON object.</summary>
    private string Answer(string user)
    {
        lock (gate)
        {
            histories.TryGetValue(user, out var records);
            records ??= new();
            return "{\"his\":[" + string.Join(",", records.Select(r => r.Value)) + "],\"ser\":["
                + string.Join(",", records.Select(r => r.Key.ToString(CultureInfo.InvariantCulture))) + "]}";
        }
    }

    private static int? ServerIdOf(string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(record);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("serverId", out var id)) return null;
            var text = id.ValueKind == JsonValueKind.String ? id.GetString() : id.GetRawText();
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The body of a served file with the tokens of a server list or notice filled in.</summary>
    internal byte[] Rewrite(string path, byte[] body)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return body;
        if (path.StartsWith(ServerListPrefix, StringComparison.Ordinal) && GameServer is { } game)
        {
            var text = Encoding.UTF8.GetString(body)
                .Replace(GameHostToken, game.Host, StringComparison.Ordinal)
                .Replace(GamePortToken, game.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            return Encoding.UTF8.GetBytes(text);
        }
        if (path.StartsWith(NoticePrefix, StringComparison.Ordinal))
        {
            var now = UtcNow();
            var text = TicksToken().Replace(Encoding.UTF8.GetString(body), m =>
            {
                long seconds = long.Parse(m.Groups[1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                double ticks = (double)now.Ticks + seconds * (double)TimeSpan.TicksPerSecond;
                long clamped = (long)Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
                return clamped.ToString(CultureInfo.InvariantCulture);
            });
            return Encoding.UTF8.GetBytes(text);
        }
        return body;
    }

    [GeneratedRegex(@"\$TICKS\(([+-]?\d{1,12})\)")]
    private static partial Regex TicksToken();
}
