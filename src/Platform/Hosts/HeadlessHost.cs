namespace Platform;

/// <summary>
/// The engine without a window: a fresh world on a manual clock, drawing into a recorder. Tests step it frame
/// by frame; disposing it quits the world and removes its temporary data folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly EngineState _state;
    private readonly string? _tempFolder;
    private bool _disposed;

    /// <param name="persistentDataPath">The persistent data folder; a fresh temporary folder when null.</param>
    /// <param name="builtInPath">The built-in resource folder; the usual one when null.</param>
    public HeadlessHost(string? persistentDataPath = null, string? builtInPath = null)
    {
        if (persistentDataPath is null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "client-shell-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_tempFolder);
            persistentDataPath = _tempFolder;
        }
        _state = EngineState.Begin(Clock, persistentDataPath, builtInPath, Screen.DefaultWidth, Screen.DefaultHeight);
    }

    public ManualClock Clock { get; } = new();

    public RecordingRenderer Renderer { get; } = new();

    public World World => _state.World;

    /// <summary>True once <see cref="AppInfo.Quit"/> went through; a window host would stop here.</summary>
    public bool QuitRequested => AppInfo.QuitRequested;

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame.</summary>
    public void Step(float dt = 1f / 60f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Clock.Advance(dt);
        _state.World.RunFrame(Renderer);
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early once a quit went through.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++) Step(dt);
    }

    /// <summary>Tells every active component that the application is paused or resumed.</summary>
    public void Pause(bool paused) => _state.World.SetApplicationPaused(paused);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _state.End();
        if (_tempFolder is not null)
        {
            try { Directory.Delete(_tempFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
