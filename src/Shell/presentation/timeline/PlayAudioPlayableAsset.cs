using Platform;

namespace Shell;

/// <summary>Timeline clip that plays a sound resource (play mode only, while <see cref="PlayAudioPlayableBehaviour.SoundEnable"/>).</summary>
public sealed class PlayAudioPlayableAsset : PlayableAsset
{
    /// <summary>速度是否受timeScale影响: copied to the behaviour; playback does not consult it.</summary>
    public bool timeScale = true;
    /// <summary>timeline结束是关闭声音</summary>
    public bool stopOnTLEnd = true;
    /// <summary>是否循环播放</summary>
    public bool loop;
    public string audioResName = "";

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner) => new PlayAudioPlayableBehaviour
    {
        timeScale = timeScale,
        stopOnTLEnd = stopOnTLEnd,
        loop = loop,
        audioResName = audioResName,
    };
}
