using System.Text;
using System.Text.Json;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The review-mark query: asks the server side whether this device (or the address it calls from) belongs to a
/// store review, and sets the review mark when the answer's "mark" is the JSON value true. The callback runs once
/// the query has ended, whatever its outcome. Main thread only.
/// </summary>
public sealed class SpecialMarker : BaseDownloader
{
    private static SpecialMarker? instance;

    public static SpecialMarker Singleton => instance ??= new SpecialMarker();

    /// <summary>"ip" of the last answer: the address the server side saw.</summary>
    public string ip { get; private set; } = string.Empty;

    /// <summary>"mark" of the last answer.</summary>
    public bool Marked { get; private set; }

    /// <summary>Text of the last answer.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>The next URL with {0} the channel id and {1} this device's id, percent-encoded.</summary>
    public override string getDownloadUrl() =>
        Placeholders.Fill(getOrgUrl(), ChannelManager.Channel, Uri.EscapeDataString(AppInfo.DeviceId));

    public override void Download() => Fetch(getDownloadUrl(), string.Empty, false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (success && data is not null) Read(path, data);
        else Debuger.Err("SpecialMarker 失败>" + WWWLoader.ForLog(path));
        mCallback?.Invoke();
    }

    private void Read(string path, byte[] data)
    {
        Content = Encoding.UTF8.GetString(data);
        Debuger.Log("SpecialMarker--------->>", WWWLoader.ForLog(path), DeviceIdMask.Hide(Content));
        var text = Content.Trim();
        // Plain text is an answer without a mark, not a failure; only a broken JSON text is one.
        if (!text.StartsWith('{') && !text.StartsWith('[')) return;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            ip = root.TryGetProperty("ip", out var address) ? ValueText(address) : string.Empty;
            // Only the JSON value true marks: a text such as "TRUE" or "yes" does not.
            Marked = root.TryGetProperty("mark", out var mark) && mark.ValueKind == JsonValueKind.True;
            if (!Marked) return;
            Debuger.Err("SpecialMarker 标记成功");
            VersionConfig.IsUnderMark = true;
        }
        catch (JsonException e)
        {
            Debuger.Err("SpecialMarker 解析json失败>" + WWWLoader.ForLog(path), e.Message);
        }
    }

    private static string ValueText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? string.Empty,
        JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
        _ => e.GetRawText(),
    };

    internal static void ResetForTests() => instance = null;
}
