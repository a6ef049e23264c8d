namespace Shell;

/// <summary>A group of the server list, in display order; <see cref="language"/> empty means every language.</summary>
public sealed class ServerGroup
{
    public int id;
    public string name = string.Empty;
    /// <summary>Resource language of the group; empty for groups of every language.</summary>
    public string language = string.Empty;
    public List<Server> servers = new();
}
