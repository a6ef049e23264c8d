using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Http;

/// <summary>
/// Serves a content tree over HTTP on 127.0.0.1. The query string is ignored (clients append versions to
/// defeat caches), paths that leave the root are refused, and faults can be planned per path for tests.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly ContentServerOptions options;
    private readonly string root;
    private readonly ConcurrentDictionary<string, FaultPlan> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> failed = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> posted = new(StringComparer.Ordinal);
    private WebApplication? app;

    public ContentServer(ContentServerOptions options)
    {
        this.options = options;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
    }

    /// <summary>The launcher's documents, review-mark query and tracking points.</summary>
    public LauncherEndpoints Launcher { get; } = new();

    /// <summary>Server lists, notices and the login history.</summary>
    public ListEndpoints Lists { get; } = new();

    /// <summary>The start-up scenario laid over the version documents; none serves them as they are.</summary>
    public Scenario? Scenario { get; set; }

    /// <summary>The bound port once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>Plans faults for a path such as "/ab/name.9"; null removes the plan.</summary>
    public void SetFault(string path, FaultPlan? plan)
    {
        if (plan is null) faults.TryRemove(path, out _);
        else faults[path] = plan;
        failed.TryRemove(path, out _);
    }

    /// <summary>Requests seen for a path (whatever their query string).</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>The body of the last POST to a path, or null.</summary>
    public byte[]? LastPosted(string path) => posted.TryGetValue(path, out var body) ? body : null;

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        app = builder.Build();
        app.Run(Serve);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        options.Log?.Invoke("content server on " + BaseUrl + " serving " + root);
    }

    public async ValueTask DisposeAsync()
    {
        if (app is null) return;
        // Answers held back by planned delays or stalls are cut short rather than waited for.
        using (var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
            await app.StopAsync(stop.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        app = null;
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (HttpMethods.IsPost(context.Request.Method))
        {
            var limit = 16 * 1024 * 1024;
            using var copy = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + n > limit)
                {
                    context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                    return;
                }
                copy.Write(chunk, 0, n);
            }
            posted[path] = copy.ToArray();
        }
        faults.TryGetValue(path, out var plan);
        if (plan is { DelayMs: > 0 }) await Task.Delay(plan.DelayMs, context.RequestAborted).ConfigureAwait(false);
        if (plan is { FailTimes: > 0 } && failed.AddOrUpdate(path, 1, (_, n) => n + 1) <= plan.FailTimes)
        {
            context.Response.StatusCode = plan.FailStatus;
            return;
        }
        if (await Launcher.TryAnswerAsync(context, path).ConfigureAwait(false)) return;
        if (await Lists.TryAnswerAsync(context, path).ConfigureAwait(false)) return;
        var file = Resolve(path);
        if (file is null || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (plan is null && !path.EndsWith(".json", StringComparison.Ordinal))
        {
            // Served as it is (only documents are rewritten): straight from the disk, so a large file never sits in memory.
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = new FileInfo(file).Length;
            if (!head) await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        var body = LauncherEndpoints.Rewrite(path, await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false), BaseUrl);
        body = Lists.Rewrite(path, body);
        if (Scenario is not null) body = Scenario.Rewrite(path, body);
        if (plan is not null && plan.CorruptByteAt >= 0 && plan.CorruptByteAt < body.Length) body[plan.CorruptByteAt] ^= 0xFF;
        context.Response.ContentType = "application/octet-stream";
        if (plan is not { NoContentLength: true }) context.Response.ContentLength = body.Length;
        if (head) return; // the size alone, as a client asks before a large download
        long cut = plan is null ? -1 : plan.StallAfterBytes >= 0 ? plan.StallAfterBytes : plan.TruncateAfterBytes;
        if (cut < 0 || cut >= body.Length)
        {
            if (plan is { BytesPerSecond: > 0 }) await PacedBody.WriteAsync(context.Response, body, plan.BytesPerSecond, context.RequestAborted).ConfigureAwait(false);
            else await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        await context.Response.Body.WriteAsync(body.AsMemory(0, (int)cut), context.RequestAborted).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        if (plan!.StallAfterBytes >= 0)
        {
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        context.Abort();
    }

    /// <summary>The file of a request path, or null when it would leave the root.</summary>
    private string? Resolve(string path)
    {
        var relative = Uri.UnescapeDataString(path).TrimStart('/');
        if (relative.Length == 0) return null;
        foreach (var segment in relative.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\\') || segment.Contains(':')) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
