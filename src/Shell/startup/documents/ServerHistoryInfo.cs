using System.Globalization;
using Platform;

namespace Shell;

/// <summary>One role of the account's login history: on which server, with level, head and last login time.</summary>
public sealed class ServerHistoryInfo
{
    public long roleId;
    public string? roleName;
    public int serverId;
    public int level;
    public int headId;
    public long loginTime;

    /// <summary>
    /// Fills the record from a JSON object. "roleId" and "loginTime" must be 64-bit decimal integers; one that is
    /// absent or does not parse is a <see cref="FormatException"/>.
    /// </summary>
    public void FromJson(JsonData node)
    {
        roleName = node.ContainsKey("roleName") ? (string)node["roleName"] : null;
        serverId = node["serverId"];
        level = node["level"];
        headId = node["head"];
        loginTime = ReadLong(node, "loginTime");
        roleId = ReadLong(node, "roleId");
    }

    /// <summary>The record as a JSON object; its text form is what the upload carries.</summary>
    public JsonData ToJson()
    {
        var json = JsonData.NewObject();
        json["roleName"] = roleName ?? string.Empty;
        json["serverId"] = serverId;
        json["level"] = level;
        json["head"] = headId;
        json["roleId"] = roleId.ToString(CultureInfo.InvariantCulture);
        json["loginTime"] = loginTime.ToString(CultureInfo.InvariantCulture);
        return json;
    }

    private static long ReadLong(JsonData node, string key)
    {
        var value = node[key];
        if (value is { IsValue: true } && long.TryParse(value.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result)) return result;
        throw new FormatException("ServerHistoryInfo: \"" + key + "\" is not a 64-bit decimal integer: " + (value is null ? "absent" : value.ToString()));
    }
}
