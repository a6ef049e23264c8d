using Platform;

namespace Shell;

/// <summary>The splash on "[SplashReciever]". Not built yet: it ends at once.</summary>
public class GameSplash : Behaviour
{
    public static void Show(Action callBack)
    {
        EngineConsole.Log("GameSplash.Show: the splash is not built; ending at once");
        callBack?.Invoke();
    }
}
