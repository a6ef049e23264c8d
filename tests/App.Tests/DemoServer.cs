using DevServer.Http;
using Pack;

namespace App.Tests;

/// <summary>
/// The demo's remote side for a window run, as run.sh sets it up: the sample content packed with this server's
/// address, served on 127.0.0.1, and a copy of the App's built-in resources whose local configuration names it.
/// </summary>
internal sealed class DemoServer : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("demo-server-").FullName;
    public string Assets { get; } = Directory.CreateTempSubdirectory("demo-assets-").FullName;
    public ContentServer Server { get; }

    /// <param name="forcedSeconds">When above 0, every forced file takes about this long to arrive.</param>
    public DemoServer(double forcedSeconds = 0)
    {
        Server = new ContentServer(new ContentServerOptions { Root = Root });
        Server.StartAsync().GetAwaiter().GetResult();
        var packer = ContentPacker.Pack(Path.Combine(RepoPaths.Root, "samples", "Content"), new ContentPacker.Options
        {
            GameLogicDll = File.ReadAllBytes(RepoPaths.SampleGameLogic),
            NextGameLogicDll = File.ReadAllBytes(RepoPaths.NextGameLogic),
            ServerUrl = Server.BaseUrl,
        });
        foreach (var (relative, bytes) in packer.Files)
        {
            if (!relative.StartsWith(ContentPacker.ServerPrefix, StringComparison.Ordinal)) continue;
            var server = relative[ContentPacker.ServerPrefix.Length..];
            Write(Path.Combine(Root, server), bytes);
            if (forcedSeconds > 0 && server.StartsWith("force/2/", StringComparison.Ordinal))
                Server.SetFault("/" + server, new FaultPlan { BytesPerSecond = Math.Max(256, (long)(bytes.Length / forcedSeconds)) });
        }
        foreach (var file in Directory.GetFiles(RepoPaths.AppAssets, "*", SearchOption.AllDirectories))
            Write(Path.Combine(Assets, Path.GetRelativePath(RepoPaths.AppAssets, file)), File.ReadAllBytes(file));
        Write(Path.Combine(Assets, "LocalConfig.json"), packer.Files["assets/LocalConfig.json"]);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var dir in new[] { Root, Assets })
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
