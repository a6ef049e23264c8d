/*
 * Tests ZrRandomInstance at two levels. The static helpers for ellipse points and shuffling are
 * called directly, with a fixed random source or seeds where the exact result matters. The
 * component itself is attached to a scene object and driven by stepping a HeadlessHost, then
 * judged by the children it has added. xUnit builds a new instance of the class for each test
 * case, so every case has its own host and disposes it afterwards.
 */
using System.Numerics;
using Platform;

namespace Framework.Tests.framework;

public sealed class ZrRandomInstanceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(2f, 5f)]
    public void Points_stay_inside_the_ellipse_on_the_ground(float a, float b)
    {
        // An angle range of 0 to 360 covers the whole ellipse. The half-axis a bounds X and b
        // bounds Z, whichever is longer.
        var points = ZrRandomInstance.EllipsePoints(200, a, b, new Vector2(0, 360));
        Assert.All(points, p =>
        {
            Assert.InRange(MathF.Abs(p.X), 0, a);
            Assert.InRange(MathF.Abs(p.Z), 0, b);
            Assert.Equal(0, p.Y);
        });
    }

    [Fact]
    public void The_cosine_goes_to_the_longer_axis()
    {
        // A constant draw of 1 makes the point predictable: it lands on the rim, at the full 5 of
        // the longer half-axis.
        EngineRandom.Source = () => 1f;
        // At angle 0 only the cosine term is left.
        Assert.Equal(new Vector3(5, 0, 0), ZrRandomInstance.EllipsePoints(1, 5, 2, new Vector2(0, 1))[0]);
        // With the half-axes swapped the 5 moves from X to Z, so the cosine follows the length and
        // not a fixed axis.
        Assert.Equal(new Vector3(0, 0, 5), ZrRandomInstance.EllipsePoints(1, 2, 5, new Vector2(0, 1))[0]);
    }

    [Fact]
    public void The_shuffle_moves_every_point()
    {
        for (var seed = 0; seed < 50; seed++)
        {
            // Sizes run from 2 to 8. One item is left out because it has no other place to go.
            var n = 2 + seed % 7;
            var items = Enumerable.Range(0, n).ToArray();
            // The array starts with each value equal to its index, so a match afterwards means
            // that item did not move.
            ZrRandomInstance.Shuffle(items, new Random(seed));
            for (var i = 0; i < n; i++) Assert.NotEqual(i, items[i]);
        }
    }

    [Fact]
    public void Copies_take_their_points_and_a_yaw_in_range_and_num_zero_makes_none()
    {
        // The template is a child of the owner and sits 1 above the ground; that local position is
        // expected to be added to every generated point.
        var owner = new SceneObject("field");
        var templet = new SceneObject("rock");
        templet.Transform.SetParent(owner.Transform, false);
        templet.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spawner = owner.AddComponent<ZrRandomInstance>();
        spawner.Templet = templet;
        spawner.Num = 4;
        spawner.RandomTime = 0.5f;
        spawner.a = 3;
        spawner.b = 1;
        // Runs 5 simulated seconds, ten times RandomTime, so that all four copies exist before
        // they are counted.
        host.Run(20, 0.25f);

        // Child 0 is the template itself, so the copies start at index 1.
        var clones = Enumerable.Range(1, owner.Transform.ChildCount - 1).Select(i => owner.Transform.GetChild(i)).ToList();
        Assert.Equal(4, clones.Count);
        for (var i = 0; i < 4; i++)
        {
            var expected = spawner.posList[i] + new Vector3(0, 1, 0);
            Assert.True(Vector3.Distance(expected, clones[i].LocalPosition) < 1e-4f);
            var euler = clones[i].LocalEulerAngles;
            Assert.InRange(euler.Y, 0, 360);
            Assert.True(MathF.Abs(euler.X) < 1e-3f && MathF.Abs(euler.Z) < 1e-3f);
        }

        // Num is left unset here. After the same running time the template must still be the one
        // child, and no repeating call may be pending.
        var empty = new SceneObject("empty");
        var t = new SceneObject("t");
        t.Transform.SetParent(empty.Transform, false);
        var none = empty.AddComponent<ZrRandomInstance>();
        none.Templet = t;
        none.RandomTime = 0.5f;
        host.Run(20, 0.25f);
        Assert.Equal(1, empty.Transform.ChildCount);
        Assert.False(none.IsInvoking);
    }
}
