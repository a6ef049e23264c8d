/*
 * Extension methods that rewrite a node's placement through its Transform properties and keep no
 * state of their own. Single-component setters read the current vector, swap in the new component
 * and assign the whole vector back, while the translate methods add an offset to it. The relative
 * scale and flip methods compute from the current local scale, nearly all of them handing the
 * result to the matching setScale method. Rotation has two paths: the setters assign Euler angles
 * outright, while the rotate methods go through Turn, which multiplies onto the local quaternion.
 * getChilds leaves the recursive walk of the hierarchy to Collect.
 */
using System.Numerics;
using Platform;

namespace Framework;

/// <summary>
/// Sets, moves, scales, flips and turns a node by single components. Positions are world positions unless the
/// name says Local; scale is always the local scale. Angles are Euler degrees of the left-handed scene (y up,
/// z forward) applied z first, then x, then y; the rotation setters replace the whole rotation.
/// </summary>
public static class TransformExtension
{
    /// <summary>
    /// The vector is read first so that the other components can be carried over: from (1, 2, 3),
    /// setX(9) gives (9, 2, 3).
    /// </summary>
    public static void setX(this Transform t, float x) { var p = t.Position; t.Position = new Vector3(x, p.Y, p.Z); }
    public static void setY(this Transform t, float y) { var p = t.Position; t.Position = new Vector3(p.X, y, p.Z); }
    public static void setZ(this Transform t, float z) { var p = t.Position; t.Position = new Vector3(p.X, p.Y, z); }
    /// <summary>
    /// Changes both components with one read and one assignment, where setX followed by setY would
    /// assign the position twice.
    /// </summary>
    public static void setXY(this Transform t, float x, float y) { var p = t.Position; t.Position = new Vector3(x, y, p.Z); }
    public static void setYZ(this Transform t, float y, float z) { var p = t.Position; t.Position = new Vector3(p.X, y, z); }
    public static void setXZ(this Transform t, float x, float z) { var p = t.Position; t.Position = new Vector3(x, p.Y, z); }

    /// <summary>
    /// Moves along the world x axis; the node's own rotation does not turn the offset.
    /// </summary>
    public static void translateX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);
    public static void translateY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void translateZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);
    public static void translateXY(this Transform t, float x, float y) => t.Position += new Vector3(x, y, 0);
    public static void translateXZ(this Transform t, float x, float z) => t.Position += new Vector3(x, 0, z);
    public static void translateYZ(this Transform t, float y, float z) => t.Position += new Vector3(0, y, z);
    /// <summary>
    /// Puts the node at the world origin, which differs from resetLocalPosition when its parent
    /// lies elsewhere.
    /// </summary>
    public static void resetPosition(this Transform t) => t.Position = Vector3.Zero;

    /// <summary>
    /// Same pattern as setX, but on the position relative to the parent, so the world result
    /// depends on where the parent stands.
    /// </summary>
    public static void setLocalX(this Transform t, float x) { var p = t.LocalPosition; t.LocalPosition = new Vector3(x, p.Y, p.Z); }
    public static void setLocalY(this Transform t, float y) { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, y, p.Z); }
    public static void setLocalZ(this Transform t, float z) { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, p.Y, z); }
    public static void setLocalXY(this Transform t, float x, float y) { var p = t.LocalPosition; t.LocalPosition = new Vector3(x, y, p.Z); }
    public static void setLocalYZ(this Transform t, float y, float z) { var p = t.LocalPosition; t.LocalPosition = new Vector3(p.X, y, z); }
    public static void setLocalXZ(this Transform t, float x, float z) { var p = t.LocalPosition; t.LocalPosition = new Vector3(x, p.Y, z); }
    public static void setLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    /// <summary>
    /// The offset is added in the parent's space, so "local" does not mean the node's own axes:
    /// turning the node does not change the direction it moves.
    /// </summary>
    public static void translateLocal(this Transform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);
    public static void translateLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void translateLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void translateLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);
    public static void translateLocalXY(this Transform t, float x, float y) => t.LocalPosition += new Vector3(x, y, 0);
    public static void translateLocalXZ(this Transform t, float x, float z) => t.LocalPosition += new Vector3(x, 0, z);
    public static void translateLocalYZ(this Transform t, float y, float z) => t.LocalPosition += new Vector3(0, y, z);
    public static void resetLocalPosition(this Transform t) => t.LocalPosition = Vector3.Zero;

    /// <summary>
    /// Replaces the component, sign included, so setting a positive value on a flipped axis also
    /// removes the flip.
    /// </summary>
    public static void setScaleX(this Transform t, float x) { var s = t.LocalScale; t.LocalScale = new Vector3(x, s.Y, s.Z); }
    public static void setScaleY(this Transform t, float y) { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, y, s.Z); }
    public static void setScaleZ(this Transform t, float z) { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, s.Y, z); }
    public static void setScaleXY(this Transform t, float x, float y) { var s = t.LocalScale; t.LocalScale = new Vector3(x, y, s.Z); }
    public static void setScaleYZ(this Transform t, float y, float z) { var s = t.LocalScale; t.LocalScale = new Vector3(s.X, y, z); }
    public static void setScaleXZ(this Transform t, float x, float z) { var s = t.LocalScale; t.LocalScale = new Vector3(x, s.Y, z); }
    public static void setScaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
    /// <summary>
    /// Clears flips along with sizes, whereas resetFilpXYZ keeps the sizes.
    /// </summary>
    public static void resetScale(this Transform t) => t.LocalScale = Vector3.One;
    /// <summary>
    /// Multiplies where setScaleX replaces: at scale 2, scaleX(3) gives 6 and setScaleX(3) gives 3.
    /// After a factor of 0, further factors leave the component at 0, and only a setter or
    /// resetScale brings it back.
    /// </summary>
    public static void scaleX(this Transform t, float x) => t.setScaleX(t.LocalScale.X * x);
    public static void scaleY(this Transform t, float y) => t.setScaleY(t.LocalScale.Y * y);
    public static void scaleZ(this Transform t, float z) => t.setScaleZ(t.LocalScale.Z * z);
    public static void scaleXY(this Transform t, float x, float y) => t.setScaleXY(t.LocalScale.X * x, t.LocalScale.Y * y);
    public static void scaleYZ(this Transform t, float y, float z) => t.setScaleYZ(t.LocalScale.Y * y, t.LocalScale.Z * z);
    public static void scaleXZ(this Transform t, float x, float z) => t.setScaleXZ(t.LocalScale.X * x, t.LocalScale.Z * z);
    public static void scaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale *= new Vector3(x, y, z);

    /// <summary>
    /// Mirrors by negating the scale, so the size is kept and a second call restores the first
    /// state: 2 becomes -2, then 2 again.
    /// </summary>
    public static void flipX(this Transform t) => t.setScaleX(-t.LocalScale.X);
    public static void flipY(this Transform t) => t.setScaleY(-t.LocalScale.Y);
    public static void flipZ(this Transform t) => t.setScaleZ(-t.LocalScale.Z);
    public static void flipXY(this Transform t) => t.setScaleXY(-t.LocalScale.X, -t.LocalScale.Y);
    public static void flipYZ(this Transform t) => t.setScaleYZ(-t.LocalScale.Y, -t.LocalScale.Z);
    public static void flipXZ(this Transform t) => t.setScaleXZ(-t.LocalScale.X, -t.LocalScale.Z);
    public static void flipXYZ(this Transform t) => t.setScaleXYZ(-t.LocalScale.X, -t.LocalScale.Y, -t.LocalScale.Z);

    /// <summary>Undoes every flip: each component of the local scale becomes its absolute value.</summary>
    public static void resetFilpXYZ(this Transform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

    /// <summary>
    /// The other two angles become 0, so calls do not add up: setRotationY(90) followed by
    /// setRotationX(30) leaves (30, 0, 0).
    /// </summary>
    public static void setRotationX(this Transform t, float angle) => t.EulerAngles = new Vector3(angle, 0, 0);
    public static void setRotationY(this Transform t, float angle) => t.EulerAngles = new Vector3(0, angle, 0);
    public static void setRotationZ(this Transform t, float angle) => t.EulerAngles = new Vector3(0, 0, angle);
    public static void setLocalRotationX(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(angle, 0, 0);
    public static void setLocalRotationY(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, angle, 0);
    public static void setLocalRotationZ(this Transform t, float angle) => t.LocalEulerAngles = new Vector3(0, 0, angle);
    /// <summary>
    /// Takes the three angles together, since chaining the single-axis setters would keep just the
    /// last one.
    /// </summary>
    public static void setLocalRotation(this Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>Turns the node about its own x axis by the angle, on top of its current rotation.</summary>
    public static void rotateX(this Transform t, float angle) => Turn(t, Vector3.UnitX, angle);
    /// <summary>
    /// Relative to the current rotation: two calls with 45 turn the node by 90, while
    /// setLocalRotationY(45) called twice stays at 45. Turns about different axes depend on the
    /// order of the calls.
    /// </summary>
    public static void rotateY(this Transform t, float angle) => Turn(t, Vector3.UnitY, angle);
    public static void rotateZ(this Transform t, float angle) => Turn(t, Vector3.UnitZ, angle);

    /// <summary>The node and its descendants that are active in the hierarchy, depth first; none when the node itself is inactive.</summary>
    public static Transform[] getChilds(this Transform t)
    {
        var list = new List<Transform>();
        // The node itself comes first in the result. With active children B (which has an active
        // child D) and C under A, the order is A, B, D, C.
        Collect(t, list);
        // The array is a snapshot, so later changes to the hierarchy do not show in it.
        return list.ToArray();
    }

    /// <summary>
    /// Makes the node coincide with its parent's frame, so it takes on the parent's position,
    /// rotation and scale.
    /// </summary>
    public static void resetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>World position zero and world rotation identity; the local scale (not the world scale) becomes 1.</summary>
    public static void resetGlobal(this Transform t)
    {
        // Under an unrotated, unscaled parent at (5, 0, 0), this leaves a local position of (-5,
        // 0, 0), where resetLocal would leave zero.
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The axis must have unit length, as the callers' unit vectors do, and degrees become radians:
    /// 90 gives about 1.571. The new turn is the right-hand factor, so it applies before the
    /// existing rotation and thus about the node's own axis; with the factors swapped it would turn
    /// about the parent's axis.
    /// </summary>
    private static void Turn(Transform t, Vector3 axis, float degrees) =>
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static void Collect(Transform t, List<Transform> into)
    {
        // Returning before the loop leaves out the node's whole subtree, not just the node.
        if (!t.SceneObject.ActiveInHierarchy) return;
        into.Add(t);
        // Children follow in index order, each with its full subtree before the next sibling; the
        // recursion goes as deep as the hierarchy.
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
