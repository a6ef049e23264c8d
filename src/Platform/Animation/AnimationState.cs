namespace Platform;

/// <summary>
/// A named clip on an <see cref="Animation"/>: how far it has played, how fast, and how much it weighs in the
/// pose. <see cref="Time"/> runs on past the length while looping; <see cref="NormalizedTime"/> is time over length.
/// </summary>
public sealed class AnimationState
{
    internal float TargetWeight;
    internal float FadeRate;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public AnimationWrapMode WrapMode { get; set; }

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>Whether the state plays (advances and adds to the pose).</summary>
    public bool Enabled { get; set; }

    /// <summary>Its share of the pose, 0..1; a fade moves it.</summary>
    public float Weight { get; set; }

    /// <summary>Whether a fade is moving the weight.</summary>
    public bool IsFading => FadeRate > 0 && Weight != TargetWeight;

    /// <summary>The time within the clip that the pose shows.</summary>
    internal float ClipTime
    {
        get
        {
            if (Length <= 0) return 0;
            if (WrapMode == AnimationWrapMode.Loop)
            {
                var t = Time % Length;
                return t < 0 ? t + Length : t;
            }
            return Math.Clamp(Time, 0, Length);
        }
    }
}
