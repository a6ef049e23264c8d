namespace Platform;

/// <summary>Runs the UI root's per-frame work on the root's scene object.</summary>
internal sealed class UiRootDriver : Behaviour
{
    internal UiRoot? Root;

    protected internal override void Update() => Root?.Tick();

    protected internal override void OnDestroy() => Root?.Detach();
}
