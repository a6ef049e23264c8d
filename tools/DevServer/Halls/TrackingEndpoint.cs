using System.Text;

namespace DevServer.Halls;

/// <summary>
/// POST "/tracking/": keeps every body it receives, in arrival order, with its content type, and answers
/// with <see cref="Reply"/>. Tests read what the shell's reports put on the wire.
/// </summary>
public sealed class TrackingEndpoint
{
    public const string Path = "/tracking/";

    /// <summary>Largest body taken; a longer one is refused with 413.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    private readonly List<(string ContentType, string Body)> received = new();

    /// <summary>The answer's text.</summary>
    public string Reply { get; set; } = "{\"ret\":\"0\"}";

    /// <summary>Milliseconds the answer is held back, for tests of a slow service.</summary>
    public int DelayMs { get; set; }

    /// <summary>The bodies received so far (UTF-8 text), oldest first.</summary>
    public IReadOnlyList<string> Bodies
    {
        get { lock (received) return received.Select(r => r.Body).ToArray(); }
    }

    /// <summary>Content types of the bodies, in the same order.</summary>
    public IReadOnlyList<string> ContentTypes
    {
        get { lock (received) return received.Select(r => r.ContentType).ToArray(); }
    }

    /// <summary>Waits until at least <paramref name="count"/> bodies came; false when they did not in time.</summary>
    public bool WaitFor(int count, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            lock (received) if (received.Count >= count) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(5);
        }
    }

    internal async Task ServeAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        using var copy = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + n > MaxBodyBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            copy.Write(chunk, 0, n);
        }
        lock (received) received.Add((context.Request.ContentType ?? "", Encoding.UTF8.GetString(copy.ToArray())));
        if (DelayMs > 0) await Task.Delay(DelayMs, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(Reply, context.RequestAborted).ConfigureAwait(false);
    }
}
