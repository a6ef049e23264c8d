using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The web page component of the launcher's page object. The desktop build has no embedded browser: the
/// page opens in the system browser.
/// </summary>
internal sealed class WebPage : Behaviour
{
    public string? Url { get; private set; }

    public void Load(string? targetUrl)
    {
        if (!AppInfo.IsWebUrl(targetUrl, out var uri))
        {
            Debuger.Err("ShowWebView: only http and https pages open: " + targetUrl);
            return;
        }
        Url = uri.AbsoluteUri;
        Debuger.Log("ShowWebView: opening in the system browser -- " + Url);
        AppInfo.OpenUrl(Url);
    }
}
