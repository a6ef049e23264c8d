namespace Framework;

/// <summary>The four process-wide dispatchers, created together on first use.</summary>
public static class GED
{
    /// <summary>The general dispatcher; the launcher raises the <see cref="BaseEventID"/> events here.</summary>
    public static readonly EventDispatcher ED = new();
    public static readonly EventDispatcher NED = new();
    public static readonly EventDispatcher NED2 = new();
    public static readonly EventDispatcher GuideED = new();
}
