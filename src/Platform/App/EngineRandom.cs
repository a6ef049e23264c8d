namespace Platform;

/// <summary>
/// The engine's shared random source for scenery and effects (not for game rules, which need the seeded
/// generator of the framework). Tests replace <see cref="Source"/> to get exact draws.
/// </summary>
public static class EngineRandom
{
    private static Random _random = new();

    /// <summary>Gives one uniform value in [0, 1], both ends included.</summary>
    public static Func<float> Source { get; set; } = Default;

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public static float Value => Source();

    /// <summary>A uniform value between <paramref name="min"/> and <paramref name="max"/> (either may be the larger).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Makes the default source repeat its draws from this seed.</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    internal static void Reset()
    {
        _random = new Random();
        Source = Default;
    }

    // 2^24 + 1 equally likely steps, so 0 and 1 themselves can come out.
    private static float Default() => _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
