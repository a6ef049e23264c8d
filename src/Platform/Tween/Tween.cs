namespace Platform;

/// <summary>
/// One running change of a float from one value to another over a time, stepped each frame by
/// <see cref="Tweens"/>. It reaches its end value exactly, then calls its completion once.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> setter;
    private Action? onComplete;
    private Action? onUpdate;
    // Checked before each step: a tween whose target is gone ends quietly instead of writing to it.
    internal Func<bool>? Alive;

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

    /// <summary>Strokes of the flash eases (<see cref="EaseCurves.DefaultFlashes"/> unless set).</summary>
    public int Flashes { get; private set; } = EaseCurves.DefaultFlashes;

    public Tween SetFlashes(int flashes) { Flashes = Math.Max(1, flashes); return this; }

    /// <summary>Called after every step's new value was set, the last one included.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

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
        if (Alive is not null && !Alive())
        {
            IsKilled = true;
            return;
        }
        Elapsed += Math.Max(0f, dt);
        // A small tolerance keeps sums of frame times from missing the end by a rounding error.
        if (Elapsed >= Duration - 1e-5f) { Finish(); return; }
        setter(From + (To - From) * EaseCurves.Evaluate(Ease, Elapsed / Duration, Flashes));
        onUpdate?.Invoke();
    }

    private void Finish()
    {
        IsComplete = true;
        // Exactly an end: flash eases with an even stroke count come back to the start.
        setter(EaseCurves.Evaluate(Ease, 1f, Flashes) < 0.5f ? From : To);
        onUpdate?.Invoke();
        onUpdate = null;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
    }
}
