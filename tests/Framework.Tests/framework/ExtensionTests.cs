/*
 * Checks the extension methods on transforms, scene objects, strings and paths against small
 * hand-computed cases. The scene tests build their trees with Child under a HeadlessHost that is
 * created before each test and disposed after it. The string tests fix what unreadable input turns
 * into, and the path test works on real folders.
 */
using System.Numerics;
using Platform;

namespace Framework.Tests.framework;

public sealed class ExtensionTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Position_scale_and_rotation_setters_change_only_what_they_name()
    {
        var t = new SceneObject("n").Transform;
        t.Position = new Vector3(5, 6, 7);
        // The setter keeps z at 7, and the translation then adds 1 to x and z: (1, 2, 7) becomes
        // (2, 2, 8).
        t.setXY(1, 2);
        Assert.Equal(new Vector3(1, 2, 7), t.Position);
        t.translateXZ(1, 1);
        Assert.Equal(new Vector3(2, 2, 8), t.Position);

        t.LocalScale = new Vector3(2, 3, 4);
        t.flipX();
        // flipX negates x, so a second call restores it. resetFilpXYZ below instead drops the
        // signs, turning (-2, 3, -1) into (2, 3, 1).
        t.flipX();
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        t.LocalScale = new Vector3(-2, 3, -1);
        t.resetFilpXYZ();
        Assert.Equal(new Vector3(2, 3, 1), t.LocalScale);

        t.EulerAngles = new Vector3(10, 0, 20);
        // Unlike the position setters, this one clears the other two axes: x 10 and z 20 come back
        // as 0. rotateX then keeps y at 90.
        t.setRotationY(90);
        AssertNear(new Vector3(0, 90, 0), t.EulerAngles);
        t.rotateX(30);
        AssertNear(new Vector3(30, 90, 0), t.EulerAngles);
    }

    [Fact]
    public void ResetGlobal_under_a_scaled_parent_sets_the_local_scale_to_one()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Position = new Vector3(3, 0, 0);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 1, 1);

        // Position and rotation are reset in world space, which the moved and turned parent makes
        // visible, but scale is reset locally. The child therefore still has the parent's world
        // scale of 2.
        child.resetGlobal();

        AssertNear(Vector3.Zero, child.Position);
        AssertNear(Vector3.Zero, child.EulerAngles);
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void GetChilds_of_a_node_leaves_out_inactive_subtrees_while_the_objects_direct_children_are_all_listed()
    {
        var root = new SceneObject("root");
        var a = Child("a", root);
        var hidden = Child("hidden", root);
        Child("under-hidden", hidden);
        var b = Child("b", a);
        hidden.SetActive(false);

        // The node version starts with the node itself and descends, stopping at an inactive
        // object, so "under-hidden" is missing and an inactive start gives nothing. The object
        // version lists one level, without itself, whether active or not.
        Assert.Equal(new[] { "root", "a", "b" }, root.Transform.getChilds().Select(t => t.SceneObject.Name));
        Assert.Equal(new[] { a, hidden }, root.getChilds());
        Assert.Empty(hidden.Transform.getChilds());
        Assert.Empty(b.getChilds());
    }

    [Fact]
    public void SetLayer_covers_inactive_descendants_and_an_unknown_name_changes_nothing()
    {
        var root = new SceneObject("root");
        var inactive = Child("off", root);
        inactive.SetActive(false);
        var deep = Child("deep", inactive);

        // The name "UI" resolves to layer 5. The closing call on null must simply return, which
        // works because an extension method can be called on a null receiver.
        root.setLayer("UI");
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, inactive.Layer, deep.Layer });

        root.setLayer("NoSuchLayer");
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, inactive.Layer, deep.Layer });
        ((SceneObject?)null).setLayer("UI");
    }

    [Fact]
    public void Interface_lookups_refuse_classes_with_the_console_error()
    {
        var errors = new List<string>();
        EngineConsole.LogMessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        var obj = new SceneObject("o");
        var listener = obj.AddComponent<Listener>();

        Assert.Same(listener, obj.GetInterface<IDisposable>());
        Assert.Single(obj.GetInterfaces<IDisposable>());
        Assert.Empty(obj.GetInterfaces<Listener>());
        Assert.Null(obj.GetInterface<Listener>());
        // Both lookups with the class type log one error each, and the first gives an empty
        // result, the second null. Other error texts are not counted.
        Assert.Equal(2, errors.Count(e => e == typeof(Listener).FullName + ": is not an actual interface!"));
        Assert.Same(listener, obj.GetOrAddComponent<Listener>());
    }

    /// <summary>
    /// Surrounding blanks are trimmed; whatever then fails to parse as an int gives 0 instead of an
    /// exception, including 10000000000, which is above int.MaxValue. Null is allowed as the
    /// receiver.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("4.2", 0)]
    [InlineData("10000000000", 0)]
    [InlineData("-7", -7)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1e3", 0)]
    public void IntValue_is_lenient_about_blanks_only(string? text, int expected) => Assert.Equal(expected, text.IntValue());

    [Fact]
    public void Splitting_keeps_empty_pieces_as_zero()
    {
        Assert.Equal(10000000000L, "10000000000".LongValue());
        // Splitting an empty string yields one empty piece, hence one 0, whereas null yields no
        // pieces. Dropping unreadable pieces instead of writing 0 would shift the later values: in
        // "3,x,,-4" the -4 must stay at index 3.
        Assert.Equal(new[] { 0 }, "".SplitToIntArray(','));
        Assert.Equal(new[] { 3, 0, 0, -4 }, "3,x,,-4".SplitToIntArray(','));
        Assert.Empty(((string?)null).SplitToIntArray(','));
        // The first separator splits the outer array and the second the inner ones.
        var nested = "1,2;3".SplitTo2IntArray(';', ',');
        Assert.Equal(new[] { 1, 2 }, nested[0]);
        Assert.Equal(new[] { 3 }, nested[1]);
    }

    [Fact]
    public void CreateAsDirectory_makes_the_missing_folders_of_a_file_path_and_no_file()
    {
        var root = Directory.CreateTempSubdirectory("ext-").FullName;
        try
        {
            var file = Path.Combine(root, "outer", "inner", "f.txt");
            // With true, the last path segment counts as a file name, so the folders stop at
            // "inner".
            file.CreateAsDirectory(true);
            Assert.True(Directory.Exists(Path.Combine(root, "outer", "inner")));
            Assert.False(File.Exists(file));
            // A bare file name has no folder to make.
            "f".CreateAsDirectory(true);
            Assert.False(Directory.Exists("f"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Plain distance without wrapping, so an angle of 359.9999 would not count as near 0.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    private sealed class Listener : Behaviour, IDisposable
    {
        public void Dispose() { }
    }
}
