using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A template's tree resolved for building: its nodes in order (each before its children), their component types
/// found among <see cref="EngineAssemblies"/>, and every authored field and reference read into plans. Built on a
/// template's first instantiation and again after another assembly was registered, so that types of a game logic
/// loaded later are found. Whatever cannot be resolved is reported and left out; the rest still builds.
/// </summary>
internal sealed class TemplatePlan : IReferenceScope
{
    private static readonly HashSet<string> EntryMembers = new(StringComparer.Ordinal) { "type", "enabled", "fields" };

    private readonly List<NodePlan> nodes = new();
    private readonly List<ComponentPlan> components = new();

    private TemplatePlan(int version) => Version = version;

    /// <summary>The <see cref="EngineAssemblies.Version"/> the types were resolved against.</summary>
    public int Version { get; }

    public int NodeCount => nodes.Count;

    public int ComponentCount => components.Count;

    private sealed record NodePlan(TemplateNode Source, int Parent, List<int> Children, List<int> Components);

    private sealed record ComponentPlan(Type Type, bool Enabled, int Node, JsonElement Entry)
    {
        public StoredObjectPlan Fields { get; set; } = StoredObjectPlan.Empty;
        public TemplateRenderPlan? Render { get; set; }
    }

    /// <summary>Reads <paramref name="root"/>; <paramref name="report"/> gets each problem with the name of the node it concerns.</summary>
    public static TemplatePlan Build(TemplateNode root, Func<string, AssetKind, BundleAsset?> findAsset, Action<string, string> report)
    {
        var plan = new TemplatePlan(EngineAssemblies.Version);
        plan.AddNode(root, -1);
        // Components first, so that references may point at components of any node.
        for (var n = 0; n < plan.nodes.Count; n++)
        {
            var node = plan.nodes[n];
            foreach (var c in node.Source.Components)
            {
                if (c.Entry.ValueKind != JsonValueKind.Object)
                {
                    report(node.Source.Name, "a component entry is not an object; left out");
                    continue;
                }
                var type = EngineAssemblies.Find(typeof(Behaviour), c.TypeName, out var why);
                if (type is null)
                {
                    report(node.Source.Name, TemplateAsset.UnknownTypeProblem + Quote(c.TypeName) + " (" + why + "); left out");
                    continue;
                }
                node.Components.Add(plan.components.Count);
                plan.components.Add(new ComponentPlan(type, c.Enabled, n, c.Entry));
            }
        }
        foreach (var c in plan.components)
        {
            var nodeName = plan.nodes[c.Node].Source.Name;
            void Report(string message) => report(nodeName, message);
            foreach (var member in c.Entry.EnumerateObject())
                if (!EntryMembers.Contains(member.Name) && !TemplateRenderPlan.Takes(c.Type, member.Name))
                    Report(c.Type.Name + " takes no member " + member.Name + "; left out");
            if (c.Entry.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind == JsonValueKind.Object) c.Fields = FieldJson.Compile(c.Type, fields, plan, Report);
                else Report(c.Type.Name + ": the fields are not an object; left out");
            }
            if (typeof(Renderer).IsAssignableFrom(c.Type) || c.Type == typeof(MeshFilter))
                c.Render = TemplateRenderPlan.Compile(c.Type, c.Entry, nodeName, findAsset, plan, Report);
        }
        return plan;
    }

    /// <summary>
    /// Builds a copy: every node, then every component, then every field and reference, then the lifecycle (each
    /// component's Awake, then OnEnable for the enabled ones on active nodes; Start follows on the next frame).
    /// Components that fail to be made or filled are reported and left out.
    /// </summary>
    public SceneObject Instantiate(Transform? parent, (Vector3 Position, Quaternion Rotation)? place, Action<string, string> report)
    {
        var built = new Built(new SceneObject[nodes.Count], new Behaviour?[components.Count]);
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n].Source;
            var obj = new SceneObject(node.Name);
            // Everything is built under an inactive root, so nothing wakes before the whole tree is filled.
            if (n == 0) obj.SetActive(false);
            var under = n == 0 ? parent : built.Objects[nodes[n].Parent].Transform;
            if (under is not null) obj.Transform.SetParent(under, false);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalEulerAngles = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            obj.Layer = node.Layer;
            obj.Tag = node.Tag;
            if (n > 0 && !node.Active) obj.SetActive(false);
            built.Objects[n] = obj;
        }
        var root = built.Objects[0];
        if (place is { } p)
        {
            root.Transform.Position = p.Position;
            root.Transform.Rotation = p.Rotation;
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            try
            {
                var component = built.Objects[c.Node].AddComponent(c.Type);
                if (!c.Enabled) component.Enabled = false;
                built.Components[i] = component;
            }
            catch (Exception e)
            {
                report(nodes[c.Node].Source.Name, c.Type.Name + " could not be made: " + (e.InnerException ?? e).Message + "; left out");
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (built.Components[i] is not { } component) continue;
            var c = components[i];
            try
            {
                c.Fields.Apply(component, built);
                c.Render?.Apply(component, built);
            }
            catch (Exception e)
            {
                report(nodes[c.Node].Source.Name, c.Type.Name + " could not be filled: " + (e.InnerException ?? e).Message);
            }
        }
        if (nodes[0].Source.Active) root.ActivateAwakingAllFirst();
        return root;
    }

    /// <summary>A path of child names below the root ("ring/halo"); the empty path is the root itself.</summary>
    public StoredRef? Find(string path, Type fieldType, Action<string> report)
    {
        var at = 0;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = nodes[at].Children.FirstOrDefault(c => nodes[c].Source.Name == name, -1);
            if (next < 0)
            {
                report("no node at the path " + Quote(path) + "; the reference is left empty");
                return null;
            }
            at = next;
        }
        if (fieldType == typeof(SceneObject)) return new StoredRef(at, -1, false);
        if (fieldType == typeof(Transform)) return new StoredRef(at, -1, true);
        foreach (var c in nodes[at].Components)
            if (fieldType.IsAssignableFrom(components[c].Type)) return new StoredRef(at, c, false);
        report("no " + fieldType.Name + " on the node at " + Quote(path) + "; the reference is left empty");
        return null;
    }

    private void AddNode(TemplateNode node, int parent)
    {
        var index = nodes.Count;
        nodes.Add(new NodePlan(node, parent, new List<int>(), new List<int>()));
        if (parent >= 0) nodes[parent].Children.Add(index);
        foreach (var child in node.Children) AddNode(child, index);
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private sealed record Built(SceneObject[] Objects, Behaviour?[] Components) : IReferenceTable
    {
        public object? Get(StoredRef reference)
        {
            if (reference.Component >= 0) return Components[reference.Component];
            var obj = Objects[reference.Node];
            return reference.AsTransform ? obj.Transform : obj;
        }
    }
}
