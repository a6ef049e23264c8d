namespace Shell;

/// <summary>An address with a weight, for the game logic's own choice among mirrors.</summary>
public sealed class UrlEntry
{
    public string url = string.Empty;
    public int random;
}
