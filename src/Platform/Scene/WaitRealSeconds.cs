namespace Platform;

/// <summary>Waits for unscaled real time; the deadline is fixed when the wait is first asked.</summary>
public sealed class WaitRealSeconds : PolledWait
{
    private readonly float _seconds;
    private double? _deadline;

    public WaitRealSeconds(float seconds) => _seconds = seconds;

    public override bool KeepWaiting
    {
        get
        {
            var now = GameTime.RealtimeSinceStartupExact;
            _deadline ??= now + _seconds;
            return now < _deadline.Value;
        }
    }

    public override void Reset() => _deadline = null;
}
