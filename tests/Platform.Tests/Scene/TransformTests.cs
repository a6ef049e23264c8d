/*
 * Checks the rotation convention of Transform and how local and world values convert through a
 * parent. Expected vectors are worked out by hand and compared through Near, because the results
 * pass through quaternions and floats. Each test opens a HeadlessHost before it creates scene
 * objects.
 */
using System.Numerics;

namespace Platform.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last case depends on the order: z turns (1,0,0) into (0,1,0), then x turns that into
    /// (0,0,1). With x first the result would be (0,1,0).
    /// </summary>
    [Theory]
    // Euler angles, the vector turned, where it ends up (left-handed, y up, z forward, z then x then y).
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_angles_follow_the_axis_convention_and_order(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        using var _ = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), t.Rotation));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 135, 350)]
    [InlineData(300, 10, 5)]
    public void Euler_angles_read_back_as_set_within_0_to_360(float x, float y, float z)
    {
        using var _ = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // The tolerance is in degrees and looser than the default, since the angles are recovered
        // from a rotation.
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void World_values_compose_through_parents_and_reparenting_keeps_them_when_asked()
    {
        using var _ = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        child.SetParent(parent, keepWorld: false);
        // The offset (0,0,1) is doubled by the parent's scale, turned to +x by its 90 degrees and
        // added to 10, which gives 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 90, 0), child.EulerAngles, 1e-2f);

        child.Position = new Vector3(10, 4, 0);
        // The world offset of 4 along y is halved by the parent's scale; the turn about y leaves
        // it in place.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        var world = child.Position;
        // World values are kept by default, so the detached child takes over the parent's scale of
        // 2 as its own.
        child.SetParent(null);
        Near(world, child.Position);
        Near(world, child.LocalPosition);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent);
        Near(world, child.Position);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(child, parent.GetChild(0));
        // The child already hangs under this parent, so the call would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
