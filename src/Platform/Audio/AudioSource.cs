namespace Platform;

/// <summary>
/// Plays an audio clip on its object. The source keeps its own play clock, so <see cref="IsPlaying"/> and
/// <see cref="Time"/> behave the same on every back end: it advances by unscaled real time, or by scaled game
/// time (with the pitch following the time scale) when <see cref="FollowsTimeScale"/> is set. A clip that is not
/// looped stops after its length; a looped one starts over. Destroying the source frees its sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioAsset? clip;
    private object? sound;
    private IAudioBackend? soundOwner;
    private float pitchSet = 1;

    public AudioAsset? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            FreeSound();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed follows the game's time scale.</summary>
    public bool FollowsTimeScale { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => clip?.LengthSeconds ?? 0;

    public void Play()
    {
        if (clip is null || IsDestroyed)
        {
            EngineConsole.Warning("AudioSource on " + (IsDestroyed ? "a destroyed object" : SceneObject.Name) + " has no clip to play");
            return;
        }
        Time = 0;
        IsPlaying = true;
        var device = AudioDevice.Backend;
        if (!ReferenceEquals(soundOwner, device)) { sound = null; soundOwner = device; }
        sound ??= device.Load(clip);
        if (sound is null)
        {
            EngineConsole.Warning("sound " + clip.Name + " could not be loaded; it plays silently");
            return;
        }
        pitchSet = Pitch;
        device.Play(sound, Volume, pitchSet);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0;
        if (sound is not null && ReferenceEquals(soundOwner, AudioDevice.Backend)) soundOwner.Stop(sound);
    }

    private float Pitch => FollowsTimeScale ? Math.Max(0.01f, GameTime.TimeScale) : 1f;

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Time += FollowsTimeScale ? GameTime.DeltaTime : GameTime.UnscaledDeltaTime;
        var live = sound is not null && ReferenceEquals(soundOwner, AudioDevice.Backend);
        if (live && Pitch != pitchSet) soundOwner!.SetPitch(sound!, pitchSet = Pitch);
        if (Time < Length) return;
        if (!Loop || Length <= 0)
        {
            IsPlaying = false;
            Time = 0;
            return;
        }
        Time %= Length;
        if (live) soundOwner!.Play(sound!, Volume, pitchSet);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        FreeSound();
    }

    private void FreeSound()
    {
        if (sound is not null && ReferenceEquals(soundOwner, AudioDevice.Backend)) soundOwner.Unload(sound);
        sound = null;
        soundOwner = null;
    }
}
