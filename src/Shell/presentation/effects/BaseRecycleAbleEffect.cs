using Platform;

namespace Shell;

/// <summary>Base of effects that restart when reused: creation, effect, start, per-frame and reset steps.</summary>
public abstract class BaseRecycleAbleEffect : Behaviour
{
    protected override void Awake()
    {
    }

    protected virtual void doEffect()
    {
    }

    protected override void Start() => doEffect();

    protected override void Update()
    {
    }

    /// <summary>Returns the effect to its initial state for reuse.</summary>
    public virtual void reset()
    {
    }

    protected sealed override void OnDestroy() => reset();
}
