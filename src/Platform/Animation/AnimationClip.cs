using System.Numerics;

namespace Platform;

/// <summary>
/// Key frames of bones' local positions and rotations over a length of time, sampled linearly between keys
/// (rotations spherically) and held before the first and after the last key.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneKey[]> curves = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, AnimationWrapMode wrapMode = AnimationWrapMode.Loop)
    {
        Name = name ?? "";
        Length = Math.Max(0, length);
        WrapMode = wrapMode;
    }

    public string Name { get; }

    public float Length { get; }

    public AnimationWrapMode WrapMode { get; }

    public IEnumerable<string> Bones => curves.Keys;

    /// <summary>Sets the keys of one bone (sorted by time here).</summary>
    public void SetCurve(string bone, IEnumerable<BoneKey> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0) curves.Remove(bone);
        else curves[bone] = sorted;
    }

    /// <summary>The bone's place at <paramref name="time"/> seconds into the clip, or null when the clip does not move it.</summary>
    public BoneKey? Sample(string bone, float time)
    {
        if (!curves.TryGetValue(bone, out var keys)) return null;
        if (time <= keys[0].Time) return keys[0];
        if (time >= keys[^1].Time) return keys[^1];
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var t = span <= 0 ? 1 : (time - a.Time) / span;
        return new BoneKey(time, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
