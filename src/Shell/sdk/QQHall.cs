using Platform;

namespace Shell;

/// <summary>
/// Connection to the QQ PC hall. Not part of this build: the calls are logged as unavailable and change nothing.
/// </summary>
public sealed class QQHall
{
    private static QQHall? _ins;

    public static QQHall Ins => _ins ??= new QQHall();

    public bool IsQQHall => ChannelManager.ChannelName == "qq_hall";

    public void Connect2QQ() => EngineConsole.Warning("QQHall.Connect2QQ: the QQ hall is not available on this build");

    public void SetQuitFunc(Action? callback)
    {
        _ = callback;
        EngineConsole.Warning("QQHall.SetQuitFunc: the QQ hall is not available on this build");
    }

    internal static void Reset() => _ins = null;
}
