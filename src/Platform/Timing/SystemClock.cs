using System.Diagnostics;

namespace Platform;

/// <summary>The real monotonic clock, counted from the moment the clock was made.</summary>
public sealed class SystemClock : IClock
{
    // One multiplication a read: budgets read this clock after every dispatched record.
    private static readonly double SecondsPerTick = 1.0 / Stopwatch.Frequency;

    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - _start) * SecondsPerTick;
}
