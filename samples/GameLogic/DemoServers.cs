using System.Globalization;
using Platform;

namespace GameLogic;

/// <summary>
/// Where the sample finds the development server: settings "demo.gameServer" ("HOST:PORT", environment variable
/// SHELL_DEMO_GAMESERVER) and "demo.contentUrl" (the content tree's base URL, SHELL_DEMO_CONTENTURL). Both are
/// absent when the shell runs without that server.
/// </summary>
public static class DemoServers
{
    public const string GameServerKey = "demo.gameServer";
    public const string ContentUrlKey = "demo.contentUrl";

    /// <summary>The game server's address, or null when the setting is absent or malformed.</summary>
    public static (string Host, int Port)? GameServer()
    {
        var text = Settings.Get(GameServerKey).Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return null;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535) return null;
        return (text[..colon], port);
    }

    /// <summary>
    /// The content tree's base URL ending in "/", or null when absent. Plain http is taken only for a loopback
    /// host; anything else must be https.
    /// </summary>
    public static string? ContentUrl()
    {
        var text = Settings.Get(ContentUrlKey).Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        bool ok = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!ok) return null;
        return text.EndsWith('/') ? text : text + "/";
    }
}
