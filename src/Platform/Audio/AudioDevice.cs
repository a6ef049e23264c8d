namespace Platform;

/// <summary>
/// The sound device of the running host, opened on first use: the native one while a window is open, the null
/// one headless or when no device opens (said once in the console). Each host begins and ends with it closed.
/// </summary>
public static class AudioDevice
{
    private static IAudioBackend? backend;

    /// <summary>Whether sounds are heard (false on the null back end).</summary>
    public static bool IsAudible => Backend.IsAudible;

    internal static IAudioBackend Backend => backend ??= Open();

    private static IAudioBackend Open()
    {
        if (WindowHost.Renderer is null) return new NullAudio();
        if (RaylibAudio.Open() is { } device) return device;
        EngineConsole.Warning("no audio device could be opened; sounds are silent");
        return new NullAudio();
    }

    internal static void Reset()
    {
        var old = backend;
        backend = null;
        old?.Dispose();
    }
}
