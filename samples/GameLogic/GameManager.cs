using Framework;
using Platform;
using Shell;

namespace GameLogic;

/// <summary>Entry point the launcher calls after loading this assembly from bytes.</summary>
public static class GameManager
{
    public static void Initialize(SceneObject launcher, bool debug)
    {
        EngineConsole.Log("GameManager.Initialize: the sample game logic runs (" + SampleBuild.Label + ", debug " + (debug ? "on" : "off") + ")");
        // After a debug start the launch views are still up: the game logic takes them down.
        StartupTip.Singleton.DisposeView();
        Debuger.Log("GameManager.Initialize", launcher.Name, debug);
        launcher.AddComponent<SampleView>();
        launcher.AddComponent<SampleStage>();
        launcher.AddComponent<SampleStageEffects>();
        launcher.AddComponent<SampleStageSkill>();
    }
}
