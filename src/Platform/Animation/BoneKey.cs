using System.Numerics;

namespace Platform;

/// <summary>A bone's local place at one time of a clip.</summary>
public readonly record struct BoneKey(float Time, Vector3 Position, Quaternion Rotation);
