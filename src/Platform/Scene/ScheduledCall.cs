namespace Platform;

/// <summary>One call scheduled by <see cref="Behaviour.Invoke"/>: due in a later frame once its delay of game time passed.</summary>
internal sealed class ScheduledCall
{
    // Clock steps such as 1/60 s do not add up exactly; a delay this close to its end counts as over.
    private const double TimeTolerance = 1e-6;

    private readonly int _frame;
    private readonly double _start;
    private readonly double _delay;

    public ScheduledCall(Behaviour owner, Action action, float delay)
    {
        Owner = owner;
        Action = action;
        _frame = GameTime.FrameCount;
        _start = GameTime.TimeExact;
        // A negative or not-a-number delay waits one frame, like 0.
        _delay = delay > 0 ? delay : 0;
    }

    public Behaviour Owner { get; }

    public Action Action { get; }

    public bool Cancelled { get; set; }

    public bool IsDue => GameTime.FrameCount > _frame && GameTime.TimeExact - _start + TimeTolerance >= _delay;
}
