namespace Platform;

/// <summary>What audio sources ask of a sound device. Handles are the back end's own; null means "could not load".</summary>
internal interface IAudioBackend : IDisposable
{
    /// <summary>Whether sounds are really heard (false for the null back end).</summary>
    bool IsAudible { get; }

    object? Load(AudioAsset clip);

    void Play(object sound, float volume, float pitch);

    void Stop(object sound);

    void SetPitch(object sound, float pitch);

    void Unload(object sound);
}
