namespace Platform;

/// <summary>Steps the running tweens each frame; removing it ends them.</summary>
internal sealed class TweenDriver : Behaviour
{
    protected internal override void Update() => Tweens.Step(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

    protected internal override void OnDestroy() => Tweens.DriverGone(SceneObject);
}
