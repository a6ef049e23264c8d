namespace DevServer.Halls;

public sealed class HallServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Text frame sent to every hall client as soon as it is connected; null sends nothing.</summary>
    public string? Greeting { get; set; }

    public Action<string>? Log { get; set; }
}
