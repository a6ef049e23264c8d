namespace Platform;

/// <summary>The back end where there is no sound device: every call succeeds and nothing is heard.</summary>
internal sealed class NullAudio : IAudioBackend
{
    private static readonly object Handle = new();

    public bool IsAudible => false;

    public object? Load(AudioAsset clip) => Handle;

    public void Play(object sound, float volume, float pitch) { }

    public void Stop(object sound) { }

    public void SetPitch(object sound, float pitch) { }

    public void Unload(object sound) { }

    public void Dispose() { }
}
