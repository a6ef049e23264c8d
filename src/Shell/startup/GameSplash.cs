using Platform;

namespace Shell;

/// <summary>The splash on "[SplashReciever]". Not built yet: it reads the channel and ends at once.</summary>
public class GameSplash : Behaviour
{
    public static void Show(Action callBack)
    {
        // The steps after the splash in the launcher's creation step read the channel.
        ChannelManager.Init();
        EngineConsole.Log("GameSplash.Show: the splash is not built; ending at once");
        callBack?.Invoke();
    }
}
