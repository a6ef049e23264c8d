/*
 * Builds one tree of nodes in two ways and times each together with its immediate destruction.
 * Setup writes the tree as JSON through Append, packs it into an in-memory bundle and loads the
 * template that FromTemplate instantiates, while ByHand makes the nodes through BuildByHand. Both
 * recursions number the nodes alike and share Place and Tint, but names, component lists and Swing
 * values are written out in each, so a change to one must be made in the other to keep the
 * comparison fair.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.platform;

/// <summary>
/// Instantiating an authored template of 200 nodes, each with three components (a mesh filter with the cube, a mesh
/// renderer with a lit material of its own colour, and a behaviour with four authored fields, one a list), against
/// building the same tree by hand in code (the baseline). Both destroy their copy again, so the world stays the
/// same size. Headless host. Goal: the template within 2x of the code.
/// </summary>
[MemoryDiagnoser]
public class TemplateInstantiateBenchmarks
{
    private const int Nodes = 200;
    /// <summary>
    /// Children of node i are numbered 4i + 1 to 4i + 4, so node 0 has 1 to 4 and node 1 has 5 to
    /// 8.
    /// </summary>
    private const int Fanout = 4;

    private HeadlessHost? host;
    private TemplateAsset? template;

    /// <summary>The authored behaviour on every node.</summary>
    public sealed class Swing : Behaviour
    {
        /// <summary>
        /// The JSON from Append refers to these fields by name, so renaming one means changing its
        /// key there too.
        /// </summary>
        public float speed;
        public Vector3 axis;
        public string label = "";
        public List<float> steps = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        EngineAssemblies.Register(typeof(Swing).Assembly);
        template = Bundle.LoadFromMemory(new BundleWriter("tree.9").Add("tree", AssetKind.Template, Encoding.UTF8.GetBytes(TemplateJson())).ToArray())!
            .LoadAsset<TemplateAsset>("tree")!;
        // A problem reported by the check stops the run during setup, before anything is timed.
        if (template.Check().Count > 0) throw new InvalidOperationException(string.Join("\n", template.Check()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Bundle.UnloadAll(true);
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ByHand()
    {
        // Index 0 is the root, and the recursion below it makes all 200 nodes; the returned count
        // covers direct children only, here 4.
        var root = BuildByHand(0, null);
        var count = root.Transform.ChildCount;
        SceneObject.DestroyImmediate(root);
        return count;
    }

    [Benchmark]
    public int FromTemplate()
    {
        var root = template!.Instantiate()!;
        var count = root.Transform.ChildCount;
        SceneObject.DestroyImmediate(root);
        return count;
    }

    private static SceneObject BuildByHand(int index, Transform? parent)
    {
        var node = new SceneObject("n" + index);
        if (parent is not null) node.Transform.SetParent(parent, false);
        node.Transform.LocalPosition = Place(index);
        node.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        var tint = Tint(index);
        node.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Engine/Lit")) { Color = new Color(tint.X, tint.Y, tint.Z, 1) };
        var swing = node.AddComponent<Swing>();
        swing.speed = index * 0.5f;
        swing.axis = new Vector3(0, 1, 0);
        swing.label = "swing " + index;
        swing.steps = [0.25f, 0.5f, 1];
        // The second bound cuts the last family short: node 49 would have 197 to 200 but stops at
        // 199. From node 50 on the loop body never runs, which ends the recursion.
        for (var child = index * Fanout + 1; child <= index * Fanout + Fanout && child < Nodes; child++) BuildByHand(child, node.Transform);
        return node;
    }

    private static Vector3 Place(int index) => new(index % 7, index % 3, index % 5);

    /// <summary>
    /// Index 3 gives (0.75, 0.5, 0.5) and index 4 gives (0, 0.5, 1); the colours repeat every 4
    /// nodes.
    /// </summary>
    private static Vector3 Tint(int index) => new(index % 4 * 0.25f, 0.5f, 1 - index % 2 * 0.5f);

    private static string TemplateJson()
    {
        var json = new StringBuilder();
        Append(json, 0);
        return json.ToString();
    }

    private static void Append(StringBuilder json, int index)
    {
        var p = Place(index);
        var t = Tint(index);
        json.Append("{\"name\": \"n").Append(index).Append("\", \"position\": [").Append(Number(p.X)).Append(", ").Append(Number(p.Y)).Append(", ").Append(Number(p.Z))
            .Append("], \"components\": [{\"type\": \"MeshFilter\", \"mesh\": {\"primitive\": \"Cube\"}}, ")
            .Append("{\"type\": \"MeshRenderer\", \"materials\": [{\"shader\": \"Engine/Lit\", \"colors\": {\"_Color\": [")
            .Append(Number(t.X)).Append(", ").Append(Number(t.Y)).Append(", ").Append(Number(t.Z)).Append(", 1]}}]}, ")
            .Append("{\"type\": \"Swing\", \"fields\": {\"speed\": ").Append(Number(index * 0.5f))
            .Append(", \"axis\": [0, 1, 0], \"label\": \"swing ").Append(index).Append("\", \"steps\": [0.25, 0.5, 1]}}]");
        // Stays true for a leaf, which then gets neither the opening nor the closing of a children
        // array.
        var first = true;
        for (var child = index * Fanout + 1; child <= index * Fanout + Fanout && child < Nodes; child++)
        {
            json.Append(first ? ", \"children\": [" : ", ");
            first = false;
            Append(json, child);
        }
        if (!first) json.Append(']');
        json.Append('}');
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; with a decimal comma 0.5 would be written as
    /// 0,5 and read as two array elements.
    /// </summary>
    private static string Number(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
