namespace Platform;

/// <summary>
/// What a clip event is told about the frame. <see cref="EffectivePlayState"/> is <see cref="PlayState.Playing"/>
/// when a clip ends because the playing graph passed its end, and <see cref="PlayState.Paused"/> when it ends
/// because the graph was paused or stopped.
/// </summary>
public readonly record struct FrameData(PlayState EffectivePlayState, float DeltaTime);
