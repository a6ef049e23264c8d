/*
 * Builds scene trees from templates written as JSON and checks how stored fields become component
 * state: plain values, references given as node paths, wake order, fault reports and the depth
 * limit. The constructor registers the test assembly so that templates can name its component
 * types, then subscribes to the console. Tests read their results from the built tree, from the
 * warnings list and from the static LifeProbe.Log. xUnit creates a new instance per test, so setup
 * and Dispose surround every single case.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Tests.Bundles;

public sealed class TemplateComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the assembly
    /// is registered and the console is subscribed.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Gathers the text of every line that is not a plain Log, so errors land here along with
    /// warnings. An empty list therefore means nothing was complained about.
    /// </summary>
    private readonly List<string> warnings = new();

    public TemplateComponentTests()
    {
        EngineAssemblies.Register(typeof(EveryKind).Assembly);
        // The log is static and keeps entries from earlier tests. The lifecycle test counts
        // positions from its start, so it must be empty here.
        LifeProbe.Log.Clear();
        EngineConsole.LogMessageReceived += OnLine;
    }

    public void Dispose()
    {
        // The event is static and would go on calling this instance if the handler stayed
        // subscribed. The reset below drops settings such as the depth limit that one test sets.
        EngineConsole.LogMessageReceived -= OnLine;
        Settings.Reset();
        host.Dispose();
    }

    private void OnLine(string text, string stack, LogType type)
    {
        if (type != LogType.Log) warnings.Add(text);
    }

    /// <summary>
    /// Parses directly, with no bundle involved. The name is what fault lines quote, as in
    /// "template effect, node fx: ".
    /// </summary>
    private static TemplateAsset Template(string json, string name = "tpl") => TemplateAsset.Parse(name, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Serves both as input and as the expected output of the round trip, so each value must be in
    /// the form the writer emits: the enum as 7, vectors and colours as arrays, curve keys as
    /// pairs, a missing reference as null. Reference strings are paths from the template root,
    /// where "" is the root itself. A field added to EveryKind needs an entry here to be covered.
    /// </summary>
    private const string EveryKindFields = """
        {"count": -3, "speed": 0.5, "precise": 2.25, "small": -7, "unsigned": 65000, "big": 1234567890123, "tiny": 200,
         "on": true, "title": "héllo", "mood": 7, "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "tint": [0.5, 0.25, 1, 1],
         "curve": [[0, 0], [1, 2], [3, 2]], "ints": [1, 2, 3], "names": ["a", "b"],
         "notes": [{"text": "n1", "counts": [4], "at": "arm/hand"}, {"text": "n2", "counts": [], "at": null}],
         "spots": [{"delay": 0.5, "name": "s", "parent": "arm"}],
         "target": "arm", "point": "arm/hand", "peer": "arm/hand", "targets": ["", "arm", "arm/hand"], "hidden": 9}
        """;

    /// <summary>
    /// Wraps the fields in a root with the chain arm/hand below it, which the stored paths rely on.
    /// The hand carries the LifeProbe that "peer" needs. One component is named with its namespace
    /// and the other without, so both spellings are exercised.
    /// </summary>
    private static string EveryKindTemplate => """
        {"name": "root", "components": [{"type": "Platform.Tests.Bundles.EveryKind", "fields": 
        """ + EveryKindFields + """
        }], "children": [{"name": "arm", "children": [{"name": "hand", "components": [{"type": "LifeProbe", "fields": {"label": "h"}}]}]}]}
        """;

    [Fact]
    public void Every_field_kind_reads_and_writes_back_the_same()
    {
        var root = Template(EveryKindTemplate).Instantiate()!;
        var every = root.GetComponent<EveryKind>()!;
        var hand = root.Transform.Find("arm")!.Find("hand")!;

        // The curve runs from (0, 0) to (1, 2), so halfway it gives 1. Hidden reads the private
        // field, which is stored because it is marked Authored.
        Assert.Equal((Mood.Angry, 9, 1f), (every.mood, every.Hidden, every.curve!.Evaluate(0.5f)));
        Assert.Same(hand, every.notes[0].at);
        Assert.Same(hand.SceneObject.GetComponent<LifeProbe>(), every.peer);
        Assert.Equal([root, hand.Parent!.SceneObject, hand.SceneObject], every.targets);

        var written = new MemoryStream();
        // The callback turns each object reference back into a path, the reverse of what
        // instantiation did. Without it the output could not be compared with the stored text.
        using (var writer = new Utf8JsonWriter(written)) FieldJson.Write(writer, every, o => PathBelow(root, o));
        // The comparison works on parsed JSON, so spacing and property order do not matter. The
        // written text is passed as the failure message.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(EveryKindFields), JsonNode.Parse(written.ToArray())), Encoding.UTF8.GetString(written.ToArray()));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Climbs from the object's node towards the root, putting each name in front: the hand gives
    /// "arm/hand" and the root gives "". A node outside the tree runs out of parents and gives
    /// null, as does a value of another type. A component yields the path of its node, so its type
    /// is not part of the result.
    /// </summary>
    private static string? PathBelow(SceneObject root, object value)
    {
        var node = value switch { SceneObject o => o.Transform, Transform t => t, Behaviour b => b.Transform, _ => null };
        var names = new List<string>();
        for (; node is not null && node != root.Transform; node = node.Parent) names.Insert(0, node.SceneObject.Name);
        return node is null ? null : string.Join('/', names);
    }

    [Fact]
    public void Two_copies_each_point_into_themselves_and_share_no_list_record_or_curve()
    {
        var template = Template(EveryKindTemplate);
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var ea = a.GetComponent<EveryKind>()!;
        var eb = b.GetComponent<EveryKind>()!;

        Assert.Same(a.Transform.Find("arm")!.SceneObject, ea.target);
        Assert.Same(b.Transform.Find("arm")!.SceneObject, eb.target);
        Assert.Same(b.Transform.Find("arm")!, eb.spots[0].parent);
        Assert.Same(b.Transform.Find("arm")!.Find("hand")!.SceneObject.GetComponent<LifeProbe>(), eb.peer);
        Assert.NotSame(ea.ints, eb.ints);
        Assert.NotSame(ea.names, eb.names);
        Assert.NotSame(ea.notes[0], eb.notes[0]);
        Assert.NotSame(ea.notes[0].counts, eb.notes[0].counts);
        Assert.NotSame(ea.curve, eb.curve);
        // Changes one copy only, then reads the other. This also catches sharing inside nested
        // records, which distinct outer lists would not rule out.
        ea.ints.Add(4);
        ea.notes[0].counts.Add(5);
        ea.curve!.AddKey(new CurveKey(5, 9));
        Assert.Equal([1, 2, 3], eb.ints);
        Assert.Equal([4], eb.notes[0].counts);
        // The key at time 5 was added to the first curve only. The second still ends at (3, 2) and
        // holds 2 beyond its last key.
        Assert.Equal(2f, eb.curve!.Evaluate(5));
    }

    [Fact]
    public void Copies_wake_after_they_are_filled_awake_of_all_then_enable_and_start_on_the_first_frame()
    {
        // Root and child refer to each other, so whichever woke before both were filled would log
        // "sees none" or an empty label. The "off" probe is disabled and the "asleep" node
        // inactive, to show which callbacks each state holds back.
        var template = Template("""
            {"name": "root", "components": [{"type": "LifeProbe", "fields": {"label": "root", "other": "child"}}],
             "children": [
               {"name": "child", "components": [{"type": "LifeProbe", "fields": {"label": "child", "other": ""}},
                                                {"type": "LifeProbe", "enabled": false, "fields": {"label": "off"}}]},
               {"name": "asleep", "active": false, "components": [{"type": "LifeProbe", "fields": {"label": "asleep"}}]}]}
            """);
        var parent = new SceneObject("parent");
        var root = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity, parent.Transform)!;

        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), root.Transform.Position);
        // A disabled component still wakes but is not enabled, while one on an inactive node does
        // not even wake. All Awake calls precede the first OnEnable.
        Assert.Equal(["awake root sees child", "awake child sees root", "awake off sees none", "enable root", "enable child"], LifeProbe.Log.Take(5));
        // Start is held until a frame runs. Skipping the five entries above proves that only the
        // two enabled probes start.
        host.Step();
        Assert.Equal(["start root", "start child"], LifeProbe.Log.Skip(5));
    }

    /// <summary>
    /// Pairs one bad component entry with a fragment of the message it must cause. "nowhere" and
    /// "plain" differ on purpose: the first path matches no node, the second reaches a node that
    /// has no LifeProbe. The bad list inside a note is reported against Note, the record that holds
    /// it, and not against EveryKind.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"type": "No.Such.Kind"}""", "unknown component type \"No.Such.Kind\"" },
        { """{"type": "System.IO.FileInfo"}""", "unknown component type \"System.IO.FileInfo\"" },
        { """{"type": "Faulty"}""", "Faulty could not be made: cannot be made" },
        { """{"type": "LifeProbe", "fields": {"nosuch": 1}}""", "LifeProbe has no stored field nosuch" },
        { """{"type": "LifeProbe", "fields": {"label": 5}}""", "LifeProbe.label: cannot read Number as String" },
        { """{"type": "LifeProbe", "fields": {"other": "nowhere"}}""", "no node at the path \"nowhere\"" },
        { """{"type": "LifeProbe", "fields": {"other": "plain"}}""", "no LifeProbe on the node at \"plain\"" },
        { """{"type": "EveryKind", "fields": {"notes": [{"counts": ["x"]}]}}""", "Note.counts: cannot read Array as List`1" },
        { """{"type": "EveryKind", "fields": {"curve": [[0]]}}""", "EveryKind.curve: cannot read Array as Curve" },
        { """{"type": "LifeProbe", "sortingOrder": 3}""", "LifeProbe takes no member sortingOrder" },
        { """{"type": "MeshRenderer", "sortingOrder": "x"}""", "MeshRenderer.sortingOrder: cannot read String" },
        { """{"type": "MeshFilter", "mesh": {"primitive": "Torus"}}""", "no built-in mesh Torus" },
        { """{"type": "MeshFilter", "mesh": {"asset": "nosuch"}}""", "no mesh asset nosuch" },
        { "5", "a component entry is not an object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_logged_once_with_template_and_node_and_the_rest_still_builds(string component, string expected)
    {
        // Splices the bad entry in front of a good LifeProbe on node fx, so the good one is built
        // only if the fault does not end the component list.
        var template = Template("""
            {"name": "root", "children": [{"name": "plain"}, {"name": "fx", "components": [
            """ + component + """
            , {"type": "LifeProbe", "fields": {"label": "kept"}}]}]}
            """, "effect");
        var a = template.Instantiate()!;
        // A second copy meets the same fault, yet the count below must remain one: a template
        // reports a fault once, not per instance.
        template.Instantiate();

        Assert.True(warnings.Count == 1, string.Join("\n", warnings));
        var line = warnings[0];
        Assert.StartsWith("template effect, node fx: ", line);
        Assert.Contains(expected, line);
        // Searches all probes because several fault cases are themselves a LifeProbe, so the node
        // can hold two of them.
        Assert.Contains(a.Transform.Find("fx")!.SceneObject.GetComponents<LifeProbe>(), p => p.label == "kept");
    }

    [Fact]
    public void A_cut_short_template_or_one_nested_too_deep_loads_as_none_with_a_clear_error()
    {
        // The limit must be in place before the assets load, since it is applied then. Four levels
        // are exactly allowed and five are one too many.
        Settings.Set("template.maxDepth", "4");
        var ok = Nest(4);
        var deep = Nest(5);
        var hostile = Nest(200_000);
        // Half of a valid template leaves its objects and arrays unclosed, so it cannot parse.
        var cut = EveryKindTemplate[..(EveryKindTemplate.Length / 2)];
        var bundle = Bundle.LoadFromMemory(new BundleWriter("fx.9")
            .Add("ok", AssetKind.Template, Encoding.UTF8.GetBytes(ok))
            .Add("deep", AssetKind.Template, Encoding.UTF8.GetBytes(deep))
            .Add("hostile", AssetKind.Template, Encoding.UTF8.GetBytes(hostile))
            .Add("cut", AssetKind.Template, Encoding.UTF8.GetBytes(cut)).ToArray())!;

        Assert.NotNull(bundle.LoadAsset<TemplateAsset>("ok"));
        Assert.Null(bundle.LoadAsset<TemplateAsset>("deep"));
        Assert.Contains(warnings, w => w.Contains("'deep' is not a valid Template: template nests nodes deeper than 4 levels (setting template.maxDepth)"));
        Assert.Null(bundle.LoadAsset<TemplateAsset>("hostile"));
        // Only the word "depth" is required here, a looser check than for "deep", whose message
        // must name the limit and the setting.
        Assert.Contains(warnings, w => w.Contains("'hostile' is not a valid Template") && w.Contains("depth"));
        Assert.Null(bundle.LoadAsset<TemplateAsset>("cut"));
        Assert.Contains(warnings, w => w.Contains("'cut' is not a valid Template"));
    }

    /// <summary>
    /// Builds a chain of nodes in a loop. For 2 levels it writes two openings, trims the children
    /// part off the inner one, closes that node and adds one "]}", giving a node with a single
    /// childless child. It needs at least 1 level, because with 0 the trim would make the length
    /// negative and throw.
    /// </summary>
    private static string Nest(int levels)
    {
        var text = new StringBuilder();
        for (var i = 0; i < levels; i++) text.Append("{\"name\": \"n\", \"children\": [");
        text.Length -= ", \"children\": [".Length;
        text.Append('}');
        for (var i = 1; i < levels; i++) text.Append("]}");
        return text.ToString();
    }
}
