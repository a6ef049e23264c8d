using System.Diagnostics;

namespace Platform;

/// <summary>The real monotonic clock, counted from the moment the clock was made.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
