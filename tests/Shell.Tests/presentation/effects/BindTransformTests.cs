/*
 * Checks how BindTransform copies position and rotation from relate to org, and drops org to y =
 * -1000 when the scales of relate and root get too small. The constructor wires three bare objects
 * to the component; each test then changes a scale, a flag or the followed object and steps the
 * host to let the component act.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

public sealed class BindTransformTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject relate = new("relate");
    private readonly SceneObject root = new("root");
    private readonly SceneObject org = new("org");
    private readonly BindTransform bind;

    public BindTransformTests()
    {
        relate.Transform.LocalPosition = new Vector3(1, 2, 3);
        relate.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        bind = new SceneObject("bind").AddComponent<BindTransform>();
        bind.relate = relate.Transform;
        bind.root = root.Transform;
        bind.org = org.Transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The two scales multiply to 0.2, 0.3, 0.005 and 0.5 in row order, and only 0.2 and 0.005 hide
    /// the object; two negative scales keep it in sight.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, true)]
    [InlineData(0.3f, 1f, false)]
    [InlineData(1f, 0.005f, true)]
    [InlineData(-0.5f, -1f, false)]
    public void The_object_follows_and_goes_out_of_sight_below_the_scale_edge(float relateScale, float rootScale, bool hidden)
    {
        relate.Transform.LocalScale = new Vector3(relateScale);
        root.Transform.LocalScale = new Vector3(rootScale);
        host.Step();
        var at = org.Transform.Position;
        Assert.Equal(hidden ? new Vector3(1, -1000, 3) : new Vector3(1, 2, 3), at);
        // A yaw of 90 degrees turns +z onto +x.
        var forward = Vector3.Transform(Vector3.UnitZ, org.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f);
    }

    [Fact]
    public void Without_following_the_position_the_height_comes_back_when_the_scale_does()
    {
        bind.position = false;
        org.Transform.Position = new Vector3(5, 7, 9);
        relate.Transform.LocalScale = new Vector3(0.1f);
        // Two frames, because a second hidden frame must not store -1000 as the height to restore.
        host.Run(2);
        Assert.Equal(new Vector3(5, -1000, 9), org.Transform.Position);
        relate.Transform.LocalScale = Vector3.One;
        host.Step();
        Assert.Equal(new Vector3(5, 7, 9), org.Transform.Position);
    }

    [Fact]
    public void The_component_ends_itself_when_the_followed_object_is_gone()
    {
        SceneObject.DestroyImmediate(relate);
        host.Step();
        Assert.True(bind.IsDestroyed);
    }
}
