namespace DevServer.Http;

public sealed class ContentServerOptions
{
    /// <summary>Folder served as the site root (the server tree written by the packer).</summary>
    public string Root { get; set; } = ".";

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    public Action<string>? Log { get; set; }
}
