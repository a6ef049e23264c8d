using Platform;

namespace Shell;

/// <summary>The 360 PC hall. Not part of this build: initialisation is logged as unavailable and fails.</summary>
public static class Game360
{
    public static bool Is360 => ChannelManager.ChannelName == "game360";

    public static bool Init(string gameKey, int gType)
    {
        _ = gameKey;
        _ = gType;
        EngineConsole.Warning("Game360.Init: the 360 hall is not available on this build");
        return false;
    }
}
