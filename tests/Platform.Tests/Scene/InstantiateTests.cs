/*
 * Checks what SceneObject.Instantiate copies, shares or redirects when it duplicates an object
 * tree. The tests fill a Holder behaviour with values, references, lists and plain data objects,
 * instantiate its object, and compare the copy with the source. References to things inside the
 * tree must lead to their copies, while those to outside objects stay as they are. A last test
 * does the same for renderers, whose meshes and materials are shared until a copy asks for its own
 * instance.
 */
using System.Numerics;

namespace Platform.Tests.Scene;

public class InstantiateTests
{
    private sealed class Holder : Behaviour
    {
        public float Speed = 1;
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Transform[] Points = [];
        public List<Holder> Peers = new();
        /// <summary>
        /// The attribute makes this private field part of the copy; the unmarked private field
        /// below starts afresh in the copy.
        /// </summary>
        [Authored] private int authored;
        private int runtime;
        /// <summary>
        /// Awake records the Speed it finds, which reveals whether a copy woke before or after its
        /// fields were filled.
        /// </summary>
        public int AwakeSpeedSeen = -1;
        public List<Step> Steps = new();
        public Step? Shared;

        public int Authored { get => authored; set => authored = value; }
        public int Runtime { get => runtime; set => runtime = value; }

        protected internal override void Awake() => AwakeSpeedSeen = (int)Speed;
    }

    [Serializable]
    public sealed class Step
    {
        public Transform? At;
        public List<int> Ints = new();
    }

    [Fact]
    public void Data_objects_are_copied_so_binding_a_copy_leaves_the_original_alone()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("tpl");
        var child = new SceneObject("child");
        child.Transform.SetParent(original.Transform, false);
        var holder = original.AddComponent<Holder>();
        var step = new Step { At = child.Transform, Ints = { 4 } };
        holder.Steps.Add(step);
        // The same step is held by the list and by this field, so the copy must keep one shared
        // object instead of making two.
        holder.Shared = step;

        var copy = SceneObject.Instantiate(original);
        var h = copy.GetComponent<Holder>()!;
        var copied = Assert.Single(h.Steps);
        Assert.Same(copy.Transform.GetChild(0), copied.At);
        h.Steps[0].At = null;
        // Changes to the copied step and its list must not reach the source, whose list is still
        // expected to hold just 4.
        h.Steps[0].Ints.Add(5);

        Assert.NotSame(step, copied);
        Assert.Same(copied, h.Shared); // held twice, copied once
        Assert.Same(child.Transform, step.At);
        Assert.Equal(new[] { 4 }, step.Ints);
        Assert.Equal(new[] { 4, 5 }, copied.Ints);
    }

    [Fact]
    public void The_copy_takes_local_placement_authored_fields_and_references_inside_the_tree()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = new SceneObject("tpl") { Layer = 8, Tag = "Fx" };
        original.Transform.SetParent(parent.Transform, false);
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(original.Transform, false);
        child.SetActive(false);
        var outside = new SceneObject("outside");
        var holder = original.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        // The source already woke with the default Speed of 1, so a copy that reports 7 must have
        // run Awake after receiving this value.
        holder.Speed = 7;
        holder.Inside = child;
        holder.Outside = outside;
        holder.Points = [child.Transform, outside.Transform];
        holder.Peers.Add(childHolder);
        holder.Authored = 5;
        holder.Runtime = 9;
        // The copy must carry the disabled state over and yet wake, as Awake does not depend on
        // Enabled.
        holder.Enabled = false;

        var copy = SceneObject.Instantiate(original, parent.Transform);

        Assert.Equal("tpl", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local position is kept under the parent at x = 10, so the world position is 10 + 1 =
        // 11 on x.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal((8, "Fx"), (copy.Layer, copy.Tag));
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        Assert.False(copyChild.ActiveSelf);

        var h = copy.GetComponent<Holder>()!;
        Assert.Equal(7, h.AwakeSpeedSeen); // woken after its fields were copied
        Assert.False(h.Enabled);
        Assert.Same(copyChild, h.Inside);
        Assert.Same(outside, h.Outside);
        // The array mixes both cases: its first element is redirected into the copied tree, its
        // second still points outside. The array itself must be a new one.
        Assert.Equal(new[] { copyChild.Transform, outside.Transform }, h.Points);
        Assert.NotSame(holder.Points, h.Points);
        Assert.Same(copyChild.GetComponent<Holder>(), Assert.Single(h.Peers));
        Assert.Equal(5, h.Authored);
        Assert.Equal(0, h.Runtime);
    }

    [Fact]
    public void A_copied_renderer_draws_the_same_mesh_and_materials_and_makes_instances_of_its_own()
    {
        using var host = new HeadlessHost();
        var original = Primitives.Create(PrimitiveType.Cube);
        var r = original.GetComponent<MeshRenderer>()!;
        var shared = new Material(Material.DefaultLit);
        r.SharedMaterials = [shared, null];
        r.SortingOrder = 7;
        r.CastShadows = false;
        // Reading Material gives this renderer an instance of its own, which also takes the place
        // of its first shared material, as the checks below rely on.
        var own = r.Material!;

        var copy = SceneObject.Instantiate(original).GetComponent<MeshRenderer>()!;

        Assert.Same(original.GetComponent<MeshFilter>()!.Mesh, copy.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal((7, false), (copy.SortingOrder, copy.CastShadows));
        Assert.Equal(2, copy.SharedMaterials.Length);
        // This must be checked before copy.Material is read, because that read gives the copy a
        // separate instance in its turn.
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
        Assert.Same(own, r.Material);
    }
}
