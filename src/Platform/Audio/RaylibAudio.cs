/*
 * Decodes clips held in memory into native sounds, which callers keep as opaque handles and pass
 * back to play, stop, repitch or unload. The loaded list holds the sounds still to be freed, so
 * Unload and Dispose release each one once. Handles are unusable after Dispose, which also closes
 * the device.
 */
using Raylib_cs;

namespace Platform;

/// <summary>Sounds on the native library's audio device; each source loads its own copy of its clip.</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly List<Sound> loaded = new();

    private RaylibAudio() { }

    /// <summary>Opens the device; null when there is none.</summary>
    public static RaylibAudio? Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Raylib.CloseAudioDevice();
        return null;
    }

    public bool IsAudible => true;

    public object? Load(AudioAsset clip)
    {
        var bytes = clip.Bytes;
        // The first four bytes choose the decoder: "OggS" means Ogg, and anything else is tried as
        // WAV.
        var type = bytes.AsSpan().StartsWith("OggS"u8) ? ".ogg" : ".wav";
        var wave = Raylib.LoadWaveFromMemory(type, bytes);
        if (!Raylib.IsWaveValid(wave)) return null;
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave is freed before the check that
        // may return early.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return null;
        loaded.Add(sound);
        return sound;
    }

    public void Play(object sound, float volume, float pitch)
    {
        var s = (Sound)sound;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(object sound) => Raylib.StopSound((Sound)sound);

    public void SetPitch(object sound, float pitch) => Raylib.SetSoundPitch((Sound)sound, pitch);

    public void Unload(object sound)
    {
        var s = (Sound)sound;
        if (loaded.Remove(s)) Raylib.UnloadSound(s);
    }

    public void Dispose()
    {
        foreach (var s in loaded) Raylib.UnloadSound(s);
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
