using System.Numerics;

namespace Platform;

/// <summary>
/// Plays named states of clips on the bones below its object (bones are found by name, depth first). Each frame
/// the enabled states advance by scaled time times their speed, fades move the weights, and the pose is applied:
/// every bone gets the weighted blend of the states that move it, with the share of weight still missing taken by
/// the bone's rest place (its place when the bones were first looked up). Disabling the component freezes it.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();
    private Dictionary<string, Transform>? bones;
    private readonly Dictionary<string, (Vector3 Position, Quaternion Rotation)> rest = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => states.Find(s => s.Name == name);

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying => states.Exists(s => s.Enabled);

    /// <summary>How many times the pose was applied (each frame's update and each <see cref="Sample"/>).</summary>
    public int SampleCount { get; private set; }

    public bool IsStatePlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Adds a state for <paramref name="clip"/> under <paramref name="name"/> (the clip's name when null); a state of that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimationState(name ?? clip.Name, clip);
        states.RemoveAll(s => s.Name == state.Name);
        bones = null;
        states.Add(state);
        return state;
    }

    /// <summary>Plays the state at full weight at once and stops every other; false when there is no such state.</summary>
    public bool Play(string name)
    {
        var target = this[name];
        if (target is null) return false;
        foreach (var s in states)
        {
            if (s == target) continue;
            s.Enabled = false;
            s.Weight = s.TargetWeight = s.FadeRate = 0;
        }
        Begin(target);
        target.Weight = target.TargetWeight = 1;
        target.FadeRate = 0;
        return true;
    }

    /// <summary>
    /// Fades the state in and every other playing state out over <paramref name="fadeLength"/> seconds (see
    /// <see cref="FadeMode"/>); a length of 0 or less plays at once. False when there is no such state.
    /// </summary>
    public bool FadeIn(string name, float fadeLength = 0.3f, FadeMode mode = FadeMode.FixedSpeed)
    {
        var target = this[name];
        if (target is null) return false;
        if (!(fadeLength > 0)) return Play(name);
        Begin(target);
        target.TargetWeight = 1;
        target.FadeRate = mode == FadeMode.FixedDuration ? (1 - target.Weight) / fadeLength : 1 / fadeLength;
        foreach (var s in states)
        {
            if (s == target || !s.Enabled) continue;
            s.TargetWeight = 0;
            s.FadeRate = mode == FadeMode.FixedDuration ? s.Weight / fadeLength : 1 / fadeLength;
            if (s.FadeRate <= 0) s.Enabled = false;
        }
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in states) Halt(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Halt(s);
    }

    /// <summary>Applies the pose of the states as they are now, without advancing them.</summary>
    public void Sample()
    {
        SampleCount++;
        var map = Bones();
        var playing = states.Where(s => s.Enabled && s.Weight > 0).ToArray();
        if (playing.Length == 0) return;
        foreach (var (boneName, bone) in map)
        {
            if (!SceneObject.IsAlive(bone.SceneObject)) continue;
            float total = 0;
            var position = Vector3.Zero;
            var rotation = Quaternion.Identity;
            var first = true;
            foreach (var s in playing)
            {
                if (s.Clip.Sample(boneName, s.ClipTime) is not { } key) continue;
                total += s.Weight;
                position += key.Position * s.Weight;
                rotation = first ? key.Rotation : Quaternion.Slerp(rotation, key.Rotation, s.Weight / total);
                first = false;
            }
            if (first) continue;
            var (restPosition, restRotation) = rest[boneName];
            if (total < 1)
            {
                position += restPosition * (1 - total);
                rotation = Quaternion.Slerp(restRotation, rotation, total);
            }
            else position /= total;
            bone.LocalPosition = position;
            bone.LocalRotation = rotation;
        }
    }

    protected internal override void Update()
    {
        var dt = GameTime.DeltaTime;
        var ended = new List<AnimationState>();
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.WrapMode == AnimationWrapMode.Once && s.Length >= 0 && (s.Speed > 0 ? s.Time >= s.Length : s.Speed < 0 && s.Time <= 0))
            {
                s.Time = Math.Clamp(s.Time, 0, s.Length);
                ended.Add(s);
            }
            if (s.FadeRate > 0)
            {
                var step = s.FadeRate * dt;
                s.Weight = s.Weight < s.TargetWeight ? Math.Min(s.TargetWeight, s.Weight + step) : Math.Max(s.TargetWeight, s.Weight - step);
                if (s.Weight == s.TargetWeight)
                {
                    s.FadeRate = 0;
                    if (s.TargetWeight <= 0) s.Enabled = false;
                }
            }
        }
        Sample();
        // A state played once stops after its last pose was shown.
        foreach (var s in ended) s.Enabled = false;
    }

    private void Begin(AnimationState s)
    {
        if (s.Enabled) return;
        s.Enabled = true;
        s.Weight = 0;
        s.Time = s.Speed >= 0 ? 0 : s.Length;
    }

    private static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = s.TargetWeight = s.FadeRate = 0;
        s.Time = 0;
    }

    private Dictionary<string, Transform> Bones()
    {
        if (bones is not null && bones.Values.All(b => SceneObject.IsAlive(b.SceneObject))) return bones;
        bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var wanted = states.SelectMany(s => s.Clip.Bones).ToHashSet(StringComparer.Ordinal);
        Collect(Transform, wanted);
        return bones;
    }

    private void Collect(Transform at, HashSet<string> wanted)
    {
        var name = at.SceneObject.Name;
        if (wanted.Contains(name) && !bones!.ContainsKey(name))
        {
            bones[name] = at;
            if (!rest.ContainsKey(name)) rest[name] = (at.LocalPosition, at.LocalRotation);
        }
        for (var i = 0; i < at.ChildCount; i++) Collect(at.GetChild(i), wanted);
    }
}
