using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Run-time part of <see cref="PlayAudioPlayableAsset"/>. A start loads the sound (one counted reference) and plays
/// it on a new "playable_snd" object; the sound is stopped, its object destroyed and the reference given back once,
/// by the delayed stop after its length plus 0.1 s of real time or by the clip's end, whichever comes first.
/// Each start has its own generation, so a delayed stop of an earlier start leaves a later sound alone; a start
/// while a sound still plays stops that one first. A looping sound gets no delayed stop and ends with the clip.
/// </summary>
public sealed class PlayAudioPlayableBehaviour : PlayableBehaviour
{
    /// <summary>The game logic's switch for every sound clip.</summary>
    public static bool SoundEnable = true;

    /// <summary>Real seconds after the sound's length before the delayed stop.</summary>
    private const float StopSlack = 0.1f;

    public bool timeScale = true;
    public bool stopOnTLEnd = true;
    public bool loop;
    public string audioResName = "";
    public bool loaded;
    public SceneObject? sndObj;
    private int generation;
    private bool stopScheduled;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!AppInfo.IsPlaying || !SoundEnable) return;
        if (loaded) StopSound();
        loaded = true;
        stopScheduled = false;
        if (ResManager.Singleton.LoadObjSync(audioResName, audioResName, typeof(AudioAsset)) is not AudioAsset clip) return;
        sndObj = new SceneObject("playable_snd");
        var source = sndObj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        if (loop) return;
        var mine = generation;
        var scheduler = CoroutineManager.Singleton;
        if (scheduler is not null && !scheduler.IsDestroyed)
            stopScheduled = scheduler.realTimeDelayCall(clip.LengthSeconds + StopSlack, () => { if (generation == mine) StopSound(); }) >= 0;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        // Without a delayed stop (a looping sound, or no scheduler to ask) the clip's end is the only one left.
        if (stopOnTLEnd || (loaded && !stopScheduled)) StopSound();
    }

    private void StopSound()
    {
        if (!loaded) return;
        loaded = false;
        generation++;
        ResManager.Singleton.ReturnObj(audioResName);
        SceneObject.DestroyImmediate(sndObj);
        sndObj = null;
    }
}
