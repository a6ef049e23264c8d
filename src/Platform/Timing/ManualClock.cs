namespace Platform;

/// <summary>A clock that moves only when told to, so timing tests are exact and need no sleeping.</summary>
public sealed class ManualClock : IClock
{
    private double _seconds;

    public ManualClock(double start = 0) => _seconds = start;

    public double Seconds => Volatile.Read(ref _seconds);

    public void Advance(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock does not go back");
        Volatile.Write(ref _seconds, _seconds + seconds);
    }
}
