using DevServer.Http;

namespace Shell.Tests.resource;

/// <summary>A temporary server tree served by the development content server on a free port.</summary>
internal sealed class ContentSite : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("site-").FullName;
    public ContentServer Server { get; }

    public ContentSite()
    {
        Server = new ContentServer(new ContentServerOptions { Root = Root });
        Server.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>Writes a file under the tree and gives its MD5.</summary>
    public string Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return PathUtil.GetMd5(bytes);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, true);
    }
}
