using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Which distribution channel this build is for: the channel name selects splash, halls, SDK calls
/// and reports; the channel id goes into download addresses. Both come from the built-in "channel"
/// document, read once per run; until a read succeeds the id stays "-1" and the next call retries.
/// </summary>
public static class ChannelManager
{
    private const string Unread = "-1";

    private static string curChannel = Unread;
    private static string curChannelName = "editor";

    public static string Channel => curChannel;
    public static string ChannelName => curChannelName;

    public static void Init()
    {
        if (curChannel != Unread) return;

        var text = BuiltIn.LoadText("channel");
        if (text is null)
        {
            EngineConsole.Error("加载Channel配置失败");
            return;
        }

        if (!JsonData.TryParse(text, out var doc))
        {
            EngineConsole.Error("加载Channel配置失败: not JSON text");
            return;
        }
        if (doc is null || !doc.IsObject) return;
        var current = doc["current"];
        if (current is null || !current.IsValue) return;

        curChannelName = current.Text!;
        var id = doc[curChannelName];
        if (id is not null && id.IsValue) curChannel = id.Text!;
        Debuger.Log("curChannel->" + curChannelName + ":" + curChannel);
    }

    /// <summary>Back to the unread state, for tests that load several documents in one process.</summary>
    internal static void Reset()
    {
        curChannel = Unread;
        curChannelName = "editor";
    }
}
