using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Fetches the maintenance notice: a JSON object with a window ("start", "end", UTC ticks, both included), the
/// time the servers open again ("open") and texts per language with a "default". A new fetch is made at most every
/// 10 seconds, measured on the monotonic clock; a failed fetch keeps the previous document. Main thread only.
/// </summary>
public sealed class MaintainNotice : BaseDownloader
{
    private const double ThrottleSeconds = 10;

    private static MaintainNotice? instance;

    public static MaintainNotice Singleton => instance ??= new MaintainNotice();

    public long startTick;
    public long endTick;
    /// <summary>The last usable document; null before one, or after a document that is not a JSON object.</summary>
    public JsonData? json;
    /// <summary>Local time of the last usable download; the earliest date at start.</summary>
    public DateTime loadedTime = DateTime.MinValue;

    // Seconds of the engine's real-time clock at the last usable download: wall-clock changes cannot stop or
    // force fetches.
    private double loadedAt = double.NegativeInfinity;

    /// <summary>Text of the last download.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>"open" as local time.</summary>
    public DateTime OpenTime { get; private set; } = DateTime.MinValue;

    /// <summary>Calls back at once, without fetching, when the last usable download is less than 10 seconds old.</summary>
    public override void CheckUpdate(Action? callback, bool useCache)
    {
        if (GameTime.RealtimeSinceStartupExact - loadedAt < ThrottleSeconds)
        {
            callback?.Invoke();
            return;
        }
        base.CheckUpdate(callback, useCache);
    }

    public override void Download() => Fetch(getDownloadUrl(), TicksVersion(), false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded) return;
        if (success && data is not null)
        {
            Content = Encoding.UTF8.GetString(data);
            EngineConsole.Log("MaintainNotice: " + Content);
            Read(Content);
        }
        else
        {
            Debuger.Err("MaintainNotice 下载失败");
        }
        mCallback?.Invoke();
    }

    private void Read(string text)
    {
        JsonData doc;
        try
        {
            doc = JsonData.Parse(text);
        }
        catch (FormatException e)
        {
            Debuger.Err("MaintainNotice json 解析失败");
            Debuger.Err(e.Message);
            return;
        }
        if (!doc.IsObject)
        {
            json = null;
            Debuger.Err("MaintainNotice json 解析失败");
            Debuger.Err("the document is not a JSON object");
            return;
        }
        json = doc;
        startTick = doc["start"];
        endTick = doc["end"];
        // Ticks outside the calendar would make the conversion throw; they are taken as its first or last day.
        long open = Math.Clamp((long)doc["open"], DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        OpenTime = new DateTime(open, DateTimeKind.Utc).ToLocalTime();
        loadedTime = GameTime.Now;
        loadedAt = GameTime.RealtimeSinceStartupExact;
    }

    /// <summary>
    /// The notice text for that language (else the "default" text) while now lies inside the window, both ends
    /// included; empty text outside it, before a document and when the document has no "notice" member.
    /// </summary>
    public string GetNotice(string? langauge)
    {
        if (json is null || !json.ContainsKey("notice")) return string.Empty;
        long now = GameTime.Now.ToUniversalTime().Ticks;
        if (now < startTick || now > endTick) return string.Empty;
        if (!string.IsNullOrEmpty(langauge) && json.ContainsKey(langauge)) return json[langauge];
        return json["default"];
    }

    internal static void ResetForTests() => instance = null;
}
