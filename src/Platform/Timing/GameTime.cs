namespace Platform;

/// <summary>
/// Frame time of the running world. Read once per frame from the one clock, so every component of a frame sees
/// the same values; game time is summed in double precision so long runs do not drift.
/// </summary>
public static class GameTime
{
    private static IClock _clock = new SystemClock();
    private static double _startSeconds;
    private static double _lastFrameSeconds;
    private static double _time;
    private static double _unscaledTime;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to game time; 0 stops it. Negative or not-a-number values are refused.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Scaled game time at the start of the current frame.</summary>
    public static float Time => (float)_time;

    /// <summary>Unscaled seconds since the world started, read live from the clock.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupExact;

    /// <summary>
    /// Unscaled seconds since the world started in double precision, for deadlines and budgets: a float loses
    /// a millisecond after about nine hours of uptime.
    /// </summary>
    public static double RealtimeSinceStartupExact => _clock.Seconds - _startSeconds;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Local wall-clock source, replaceable by tests that need a given date.</summary>
    public static Func<DateTime> NowSource { get; set; } = () => DateTime.Now;

    public static DateTime Now => NowSource();

    public static IClock Clock => _clock;

    internal static double TimeExact => _time;

    internal static double UnscaledTimeExact => _unscaledTime;

    /// <summary>Starts time afresh on the given clock (a new world).</summary>
    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.Seconds;
        _lastFrameSeconds = _startSeconds;
        _time = 0;
        _unscaledTime = 0;
        _timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        NowSource = () => DateTime.Now;
    }

    internal static void BeginFrame()
    {
        var now = _clock.Seconds;
        var unscaled = Math.Max(0, now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        var scaled = unscaled * _timeScale;
        _unscaledTime += unscaled;
        _time += scaled;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)scaled;
        FrameCount++;
    }
}
