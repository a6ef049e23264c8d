using System.Text;

namespace DevServer.Http;

/// <summary>
/// The launcher's side of the content server: documents under "/config/" have the token "$SERVER/" replaced by
/// the server's own base URL (so a packed tree can name addresses of a server whose port is chosen at start),
/// the review-mark query "/mark/CHANNEL/DEVICE" answers {"ip", "mark"}, and the tracking point "/event/mark"
/// records each query string it receives and answers "ok".
/// </summary>
public sealed class LauncherEndpoints
{
    public const string ServerToken = "$SERVER/";
    public const string ConfigPrefix = "/config/";
    public const string MarkPrefix = "/mark/";
    public const string EventPath = "/event/mark";

    private readonly List<string> events = new();

    /// <summary>The review-mark answer for every device; false unless a test sets it.</summary>
    public bool Mark { get; set; }

    /// <summary>When set, the whole text of the review-mark answer instead of {"ip", "mark"} (tests serve odd answers).</summary>
    public string? MarkAnswer { get; set; }

    /// <summary>Query strings of the tracking points received, oldest first, still percent-encoded.</summary>
    public IReadOnlyList<string> Events
    {
        get { lock (events) return events.ToArray(); }
    }

    /// <summary>Answers the review-mark query and the tracking point; false for every other path.</summary>
    internal async Task<bool> TryAnswerAsync(HttpContext context, string path)
    {
        string? answer = null;
        if (path == EventPath)
        {
            lock (events) events.Add(context.Request.QueryString.Value?.TrimStart('?') ?? string.Empty);
            answer = "ok";
        }
        else if (path.StartsWith(MarkPrefix, StringComparison.Ordinal))
        {
            var ip = context.Connection.RemoteIpAddress?.ToString() ?? string.Empty;
            answer = MarkAnswer ?? "{\"ip\":\"" + ip + "\",\"mark\":" + (Mark ? "true" : "false") + "}";
        }
        if (answer is null) return false;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    /// <summary>The body of a served file, with the server token of a configuration document filled in.</summary>
    internal static byte[] Rewrite(string path, byte[] body, string baseUrl)
    {
        if (!path.StartsWith(ConfigPrefix, StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) return body;
        var text = Encoding.UTF8.GetString(body);
        return text.Contains(ServerToken, StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(text.Replace(ServerToken, baseUrl, StringComparison.Ordinal))
            : body;
    }
}
