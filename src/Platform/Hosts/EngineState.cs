namespace Platform;

/// <summary>
/// Starts and ends a run of the engine's process-wide state, so each host begins clean and leaves behind no
/// handlers it gained.
/// </summary>
internal sealed class EngineState
{
    private readonly LogMessageHandler? _consoleHandlers;
    private readonly (Func<bool>?, Action?) _quitHooks;

    private EngineState(IClock clock, string? persistentDataPath, string? builtInPath, int width, int height)
    {
        _consoleHandlers = EngineConsole.Handlers;
        _quitHooks = AppInfo.Hooks;
        AppInfo.Reset(persistentDataPath, builtInPath);
        Settings.Reset();
        Prefs.Reset();
        Messages.Clear();
        Input.Reset();
        ShaderGlobals.Reset();
        Graphics.Reset();
        AudioDevice.Reset();
        EngineRandom.Reset();
        Screen.Reset(width, height);
        HotUpdateRuntime.ResetRegistrations();
        Draw.ResetWarning();
        Gui.Reset();
        GameTime.Reset(clock);
        World = new World();
        World.Current = World;
    }

    public World World { get; }

    public static EngineState Begin(IClock clock, string? persistentDataPath, string? builtInPath, int width, int height) =>
        new(clock, persistentDataPath, builtInPath, width, height);

    /// <summary>Quits the world, saves, and puts back the handlers that were there before the run.</summary>
    public void End()
    {
        World.Quit();
        EngineConsole.Handlers = _consoleHandlers;
        AppInfo.Hooks = _quitHooks;
        Messages.Clear();
        Prefs.Reset();
        AudioDevice.Reset();
        Graphics.Reset();
        // Objects made after the run join a fresh world, not the one that has quit.
        if (World.Current == World) World.Current = new World();
    }
}
