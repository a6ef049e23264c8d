using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Keeps <see cref="org"/> on <see cref="relate"/>'s position and direction after every update, and moves it out
/// of sight (height -1000) while <see cref="relate"/> is scaled down below <see cref="ScaleEdge"/> of
/// <see cref="root"/>. Ends itself when either of those two is gone.
/// </summary>
public class BindTransform : Behaviour
{
    internal const float HiddenHeight = -1000;

    /// <summary>Scale ratio below which the object is hidden.</summary>
    public static float ScaleEdge = 0.3f;

    public bool position = true;
    public bool forward = true;
    public Transform? relate;
    public Transform? root;
    public Transform? org;

    // The height org had before it was moved out of sight, for when it does not follow the position.
    private float shownHeight;
    private bool hidden;

    protected override void LateUpdate()
    {
        if (!IsAlive(relate) || !IsAlive(root))
        {
            SceneObject.DestroyImmediate(this);
            return;
        }
        if (!IsAlive(org)) return;
        if (position) org!.Position = relate!.Position;
        if (forward) org!.Rotation = LookAlong(Vector3.Transform(Vector3.UnitZ, relate!.Rotation), org.Rotation);

        var r = root!.LossyScale.X;
        if (MathF.Abs(r) >= 0.01f && relate!.LossyScale.X / r >= ScaleEdge)
        {
            if (hidden && !position) org!.Position = org.Position with { Y = shownHeight };
            hidden = false;
            return;
        }
        var at = org!.Position;
        if (!hidden) shownHeight = at.Y;
        hidden = true;
        org.Position = at with { Y = HiddenHeight };
    }

    private static bool IsAlive(Transform? t) => t is not null && SceneObject.IsAlive(t.SceneObject);

    /// <summary>A rotation whose forward is <paramref name="direction"/> and whose up leans to the world's up.</summary>
    private static Quaternion LookAlong(Vector3 direction, Quaternion fallback)
    {
        if (direction.LengthSquared() < 1e-12f) return fallback;
        var f = Vector3.Normalize(direction);
        var right = Vector3.Cross(Vector3.UnitY, f);
        // Straight up or down: any turn about the vertical will do, so keep the world's x as the right side.
        right = right.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
