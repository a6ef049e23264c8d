using Platform;

namespace Shell;

/// <summary>The 360 PC hall. Not part of this build yet: initialisation is logged as unavailable and fails.</summary>
public static class Game360
{
    public static bool Is360 => ChannelManager.ChannelName == "game360";

    internal static bool IsInitialised => false;

    public static bool Init(string gameKey, int gType)
    {
        _ = gameKey;
        _ = gType;
        EngineConsole.Warning("Game360.Init: the 360 hall is not available on this build");
        return false;
    }

    public static string GetParam(string key)
    {
        _ = key;
        return "";
    }

    internal static void Reset() { }
}
