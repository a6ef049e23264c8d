namespace Platform;

/// <summary>
/// What a clip event is told about the frame. At a clip's start <see cref="EffectivePlayState"/> is the graph's
/// state; at its end it is <see cref="PlayState.Paused"/>, whether the graph passed the clip's end, jumped away
/// from it, or was paused or stopped: the clip itself no longer plays.
/// </summary>
public readonly record struct FrameData(PlayState EffectivePlayState, float DeltaTime);
