using DevServer.Http;
using Platform;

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

    /// <summary>
    /// Writes a file of <paramref name="mebibytes"/> MiB of seeded random bytes under the tree, in pieces, so that
    /// the test holds none of it; gives its MD5.
    /// </summary>
    public string PutLarge(string relative, int mebibytes)
    {
        const int MiB = 1024 * 1024;
        var md5 = new IncrementalMd5();
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        var piece = new byte[MiB];
        for (int i = 0; i < mebibytes; i++)
        {
            new Random(i).NextBytes(piece);
            file.Write(piece);
            md5.Append(piece);
        }
        return Convert.ToHexString(md5.Finish());
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, true);
    }
}
