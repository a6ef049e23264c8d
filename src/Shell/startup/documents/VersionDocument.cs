using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>Reading the version document: decoding and logging it (its zip password masked) and its review-mark rules.</summary>
internal static class VersionDocument
{
    private const string Masked = "******";

    /// <summary>The document as a JSON object, logged whole but for "byteCode"; null when it is not a JSON object.</summary>
    public static JsonData? Parse(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        if (!JsonData.TryParse(text, out var doc) || doc is not { IsObject: true })
        {
            // The text may hold the password in a form the parser did not reach; only its size is logged.
            Debuger.Log("version document is not a JSON object: " + data.Length + " bytes");
            return null;
        }
        Debuger.Log(ForLog(doc));
        return doc;
    }

    /// <summary>The document when it can be used: a JSON object that holds the application version ("app"); otherwise null.</summary>
    public static JsonData? ParseUsable(byte[] data) => Parse(data) is { } doc && doc.ContainsKey("app") ? doc : null;

    /// <summary>The version members that both the start-up read and the in-game check take from the document.</summary>
    /// <param name="AppStore">"appStore" read as a boolean.</param>
    /// <param name="AppStoreText">"appStore" read as text: a store page when it begins with "http".</param>
    public readonly record struct Versions(int App, bool ForceApp, bool AppStore, string AppStoreText, int ForceRes, int ServerList, int Notice);

    /// <summary>Reads the version members; absent ones read as 0, false or empty text.</summary>
    public static Versions ReadVersions(JsonData doc)
    {
        var appStore = doc["appStore"];
        return new Versions(
            App: doc["app"],
            ForceApp: doc["forceApp"],
            AppStore: appStore,
            AppStoreText: appStore,
            ForceRes: doc["forceRes"],
            ServerList: doc["serverList"],
            Notice: doc["notice"]);
    }

    /// <summary>The compact text of the document with its password masked.</summary>
    public static string ForLog(JsonData doc)
    {
        if (!doc.ContainsKey("byteCode")) return doc.ToJson();
        var copy = JsonData.NewObject();
        foreach (var (key, value) in doc.Members) copy[key] = key == "byteCode" ? new JsonData(Masked) : value;
        return copy.ToJson();
    }

    /// <summary>
    /// Whether one "gsArr" element matches: its "value" equals the build setting named by its "key" (a missing
    /// setting reads as empty text, so an empty value with an unknown key matches), or the key is "sdk_channel",
    /// "pkgName" or "vName" and the value equals the SDK channel, the application identifier or version.
    /// </summary>
    public static bool MatchesMarkRule(JsonData? rules, LocalConfig config)
    {
        if (rules is not { IsArray: true } || rules.Count == 0) return false;
        string? sdkChannel = null;
        foreach (var rule in rules.Elements)
        {
            string key = rule["key"], value = rule["value"];
            if (value == config.GetSetting(key)) return true;
            if (key == "sdk_channel")
            {
                sdkChannel ??= SdkChannel();
                if (value == sdkChannel) return true;
            }
            if (key == "pkgName" && value == AppInfo.Identifier) return true;
            if (key == "vName" && value == AppInfo.Version) return true;
        }
        return false;
    }

    private static string SdkChannel()
    {
        string? answer;
        try
        {
            answer = AndroidBrigde.Singleton.CallMethod<string>("GetSDKChannel");
        }
        catch (Exception e)
        {
            Debuger.Err("get sdk channel 失败", e.Message);
            return string.Empty;
        }
        if (answer is null)
        {
            Debuger.Err("get sdk channel 失败", "no answer from the platform bridge");
            return string.Empty;
        }
        Debuger.Wrn("sdkChannel=" + answer);
        return answer;
    }
}
