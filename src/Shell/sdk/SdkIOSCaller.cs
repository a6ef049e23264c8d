/*
 * Answers every call by logging one shared warning through Debuger.Wrn; arguments are ignored, no
 * state is kept, and the calls that return text give an empty string.
 */
using Framework;

namespace Shell;

/// <summary>Entry points of the iOS platform layer; off a device each only warns.</summary>
public static class SdkIOSCaller
{
    /// <summary>
    /// The text says that a SdkIOSCaller call only takes effect on a real iOS device.
    /// </summary>
    private const string OffDevice = "SdkIOSCaller需在ios真机上调用才有效";

    public static void doBindUObj(string goName) => Debuger.Wrn(OffDevice);
    public static void doLogin(string data) => Debuger.Wrn(OffDevice);
    public static void doRecordUeserInfo(string data) => Debuger.Wrn(OffDevice);
    public static void doLogout(string data) => Debuger.Wrn(OffDevice);
    public static void doPay(string data) => Debuger.Wrn(OffDevice);

    /// <summary>
    /// The result is empty whatever the data, never null, so callers need no null check.
    /// </summary>
    public static string doGetMetaValue(string data)
    {
        Debuger.Wrn(OffDevice);
        return "";
    }

    public static string doOtherCall(string data)
    {
        Debuger.Wrn(OffDevice);
        return "";
    }

    public static void doRealName() => Debuger.Wrn(OffDevice);
}
