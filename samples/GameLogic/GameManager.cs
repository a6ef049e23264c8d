using Framework;
using Platform;

namespace GameLogic;

/// <summary>Entry point the launcher calls after loading this assembly from bytes.</summary>
public static class GameManager
{
    public static void Initialize(SceneObject launcher, bool debug)
    {
        EngineConsole.Log("GameManager.Initialize: the sample game logic runs (debug " + (debug ? "on" : "off") + ")");
        Debuger.Log("GameManager.Initialize", launcher.Name, debug);
        launcher.AddComponent<SampleView>();
        launcher.AddComponent<SampleStage>();
    }
}
