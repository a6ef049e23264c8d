using System.Globalization;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Fetches the notice (announcement) shown before login, versioned by the version document; its text is handed on
/// unchanged, for the game logic to show as plain text. A failed fetch keeps the previous text and still raises
/// <see cref="BaseEventID.NoticeLoaded"/>. Main thread only.
/// </summary>
public sealed class Notice : BaseDownloader
{
    private static Notice? instance;

    public static Notice Singleton => instance ??= new Notice();

    /// <summary>The notice as UTF-8 text, unchanged.</summary>
    public string Content { get; private set; } = string.Empty;

    public override void Download() => Fetch(getDownloadUrl(), mVersion.ToString(CultureInfo.InvariantCulture), false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (success && data is not null)
        {
            Content = Encoding.UTF8.GetString(data);
            EngineConsole.Log("Notice: " + Content);
        }
        else
        {
            Debuger.Err("notice 下载失败");
        }
        mCallback?.Invoke();
        GED.ED.dispatchEvent(BaseEventID.NoticeLoaded);
    }

    internal static void ResetForTests() => instance = null;
}
