namespace Platform;

/// <summary>
/// One running change of a float from one value to another over a time, stepped each frame by
/// <see cref="Tweens"/>. It reaches its end value exactly, then calls its completion once.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> setter;
    private Action? onComplete;

    internal Tween(float from, float to, float duration, Action<float> setter)
    {
        From = from;
        To = to;
        Duration = Math.Max(0f, duration);
        this.setter = setter;
    }

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Steps in real time instead of scaled game time.</summary>
    public bool IgnoresTimeScale { get; private set; }
    /// <summary>What the tween belongs to, so it can be stopped with <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPlaying => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoresTimeScale = ignore; return this; }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) Finish();
        else IsKilled = true;
    }

    internal void Step(float dt)
    {
        if (!IsPlaying) return;
        Elapsed += Math.Max(0f, dt);
        // A small tolerance keeps sums of frame times from missing the end by a rounding error.
        if (Elapsed >= Duration - 1e-5f) { Finish(); return; }
        setter(From + (To - From) * Shape(Elapsed / Duration));
    }

    private void Finish()
    {
        IsComplete = true;
        setter(To);
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }

    private float Shape(float t) => Ease switch
    {
        Ease.QuadIn => t * t,
        Ease.QuadOut => t * (2 - t),
        Ease.QuadInOut => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        Ease.QuartIn => t * t * t * t,
        Ease.QuartOut => 1 - MathF.Pow(1 - t, 4),
        Ease.QuartInOut => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
        _ => t,
    };
}
