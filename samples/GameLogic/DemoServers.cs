using Platform;

namespace GameLogic;

/// <summary>
/// Where the sample finds the development server's content tree: the setting "demo.contentUrl" (its base URL,
/// environment variable SHELL_DEMO_CONTENTURL), absent when the shell runs without that server. The game server
/// to enter comes from the server list.
/// </summary>
public static class DemoServers
{
    public const string ContentUrlKey = "demo.contentUrl";

    /// <summary>
    /// The content tree's base URL ending in "/", or null when absent. Plain http is taken only for a loopback
    /// host; anything else must be https.
    /// </summary>
    public static string? ContentUrl()
    {
        var text = Settings.Get(ContentUrlKey).Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (!WebRequest.IsAllowedUrl(uri, developmentHttp: false)) return null;
        return text.EndsWith('/') ? text : text + "/";
    }
}
