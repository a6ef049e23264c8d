namespace Platform;

/// <summary>
/// The run-time part of a clip, made afresh by its asset at each graph build. The graph calls it when the graph
/// starts playing, when the clip starts and when the clip stops (its end reached, or the graph paused or
/// stopped); a hook that throws is reported to the console and the others still run.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
}
