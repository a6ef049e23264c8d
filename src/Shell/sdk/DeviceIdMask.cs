using Platform;

namespace Shell;

/// <summary>
/// The device id is the player's: log lines show it masked, as it is written into reports and queries
/// (as it is, or percent-encoded into a URL).
/// </summary>
internal static class DeviceIdMask
{
    public const string Masked = "***";

    /// <summary>The text with every occurrence of this device's id replaced by the mask.</summary>
    public static string Hide(string text)
    {
        // Read without making one: a device that has no id yet cannot have it in a text.
        var id = Prefs.GetString(AppInfo.DeviceIdKey);
        if (id.Length == 0 || text.Length == 0) return text;
        text = text.Replace(id, Masked, StringComparison.Ordinal);
        var escaped = Uri.EscapeDataString(id);
        return escaped == id ? text : text.Replace(escaped, Masked, StringComparison.Ordinal);
    }
}
