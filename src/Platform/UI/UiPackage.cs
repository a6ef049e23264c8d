/*
 * Turns JSON descriptions of UI components into live element trees. AddPackage parses the
 * description, indexes its components, loads the pictures they mention and only then records the
 * package in a static table shared by the static methods. CreateObject looks up a component and
 * hands it to Build, which creates the element, lets Apply copy the JSON values onto it and calls
 * itself for base components and children. Pictures are fetched once, when the package is added,
 * so instances share the same textures. The package must stay added while instances are being
 * created, because removal disposes the JSON they are read from.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// A set of named components described by the built-in JSON file "UI/{name}". Its pictures come from a
/// loader given when the package is added (the caller then owns them), or else from the built-in
/// folder "UI/{name}/" (the package owns and frees them). A child may keep to its parent: "fillParent"
/// follows the parent's size, "centred" keeps its place relative to the parent's middle.
/// </summary>
public sealed class UiPackage
{
    private static readonly Dictionary<string, UiPackage> Added = new(StringComparer.Ordinal);

    private readonly Dictionary<string, JsonElement> components;
    /// <summary>
    /// Keyed by the "res" text. A null value records a picture that was asked for but not obtained,
    /// and images naming it get no texture.
    /// </summary>
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private readonly bool ownsPictures;
    /// <summary>
    /// Kept because the elements in components are views into this document. Disposing it makes
    /// them unreadable, so that happens only on removal.
    /// </summary>
    private readonly JsonDocument document;

    private UiPackage(string name, JsonDocument document, Dictionary<string, JsonElement> components, bool ownsPictures)
    {
        Name = name;
        this.document = document;
        this.components = components;
        this.ownsPictures = ownsPictures;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> ComponentNames => components.Keys;

    /// <summary>Adds the package (or returns it when already added); null with a warning when its description is missing or unreadable.</summary>
    public static UiPackage? AddPackage(string name, UiResourceLoader? loader = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A second call with the same name returns the first package, and the loader passed this
        // time is not used.
        if (Added.TryGetValue(name, out var existing)) return existing;
        var text = BuiltIn.LoadText("UI/" + name);
        if (text is null)
        {
            EngineConsole.Warning("UI package " + name + " has no description");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = AssetJson.Parse(text);
        }
        catch (JsonException e)
        {
            EngineConsole.Warning("UI package " + name + " description unreadable: " + e.Message);
            return null;
        }
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // A description without a "components" object still gives a package, just an empty one.
        // Entries that are not objects are skipped, and of two with the same name the later wins.
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Object)
            foreach (var c in comps.EnumerateObject())
                if (c.Value.ValueKind == JsonValueKind.Object) map[c.Name] = c.Value;
        var package = new UiPackage(name, doc, map, loader is null);
        package.LoadPictures(loader ?? package.BuiltInPicture);
        Added[name] = package;
        return package;
    }

    public static UiPackage? GetByName(string name) => Added.GetValueOrDefault(name);

    /// <summary>Removes the package; its own pictures are freed, a loader's stay with their owner.</summary>
    public static void RemovePackage(string name)
    {
        // Images already built hold these same Texture objects, so when the package owns its
        // pictures they are left with freed textures. Take such elements down first.
        if (!Added.Remove(name, out var package)) return;
        if (package.ownsPictures)
            foreach (var t in package.pictures.Values) t?.Dispose();
        package.pictures.Clear();
        package.document.Dispose();
    }

    /// <summary>
    /// Gives null without a warning when the package is not added. A missing component does warn.
    /// </summary>
    public static UiComponent? CreateObject(string packageName, string componentName) =>
        GetByName(packageName)?.CreateObject(componentName);

    /// <summary>A new instance of the named component, or null with a warning when the package has none.</summary>
    public UiComponent? CreateObject(string componentName)
    {
        if (!components.TryGetValue(componentName, out var desc))
        {
            EngineConsole.Warning("UI package " + Name + " has no component " + componentName);
            return null;
        }
        // A top-level description whose type is "graph", "image" or "text" does not build a
        // UiComponent, so the result is null here without a warning.
        var made = Build(desc, "component", 0) as UiComponent;
        if (made != null) made.Name = componentName;
        return made;
    }

    internal static void RemoveAll()
    {
        // Copies the names first, since RemovePackage takes entries out of the table being walked.
        foreach (var name in Added.Keys.ToArray()) RemovePackage(name);
    }

    private object? BuiltInPicture(string res, Type type) => Texture.LoadBuiltIn("UI/" + Name + "/" + res);

    private void LoadPictures(UiResourceLoader loader)
    {
        // The set asks for each picture once however many elements use it, in ordinal order.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in components.Values) CollectPictures(c, names);
        foreach (var res in names)
        {
            object? got;
            // A loader that throws costs only that one picture; the error is logged and the rest
            // still load.
            try { got = loader(res, typeof(Texture)); }
            catch (Exception e) { EngineConsole.Exception(e); got = null; }
            pictures[res] = got as Texture;
        }
    }

    private static void CollectPictures(JsonElement e, SortedSet<string> names)
    {
        // Any element's "res" counts, whatever its type. "extends" need not be followed, because
        // the base is itself an entry in components and is scanned there.
        if (Text(e, "res") is { Length: > 0 } res) names.Add(res);
        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Object) CollectPictures(k, names);
    }

    private UiElement? Build(JsonElement e, string defaultType, int depth)
    {
        // Stops a component that contains itself. If A has a child extending A, the child is at
        // depth 1, A again at 2, the next child at 3, until depth 33 throws.
        if (depth > 32) throw new InvalidDataException("UI package " + Name + ": components nested too deep");
        var type = Text(e, "type") ?? defaultType;
        UiElement element;
        switch (type)
        {
            case "component":
                // The base is built whole, children included, and this description is then applied
                // on top. The base's own "type" decides the class, so the result may be a button,
                // for example. At depth 32 "extends" is ignored, which ends a chain of components
                // extending each other with a plain component.
                if (Text(e, "extends") is { } baseName && baseName.Length > 0 && components.TryGetValue(baseName, out var baseDesc) && depth < 32)
                    element = Build(baseDesc, "component", depth + 1) ?? new UiComponent();
                else element = new UiComponent();
                break;
            case "button": element = new UiButton(); break;
            case "progress": element = new UiProgressBar(); break;
            case "graph": element = new UiGraph(); break;
            case "image": element = new UiImage(); break;
            case "text": element = new UiText(); break;
            default:
                EngineConsole.Warning("UI package " + Name + ": unknown element type " + type);
                return null;
        }
        // Must come before the children, because "centred" reads the holder's width and height.
        Apply(e, element);
        if (element is UiComponent holder && e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray())
                if (k.ValueKind == JsonValueKind.Object && Build(k, "component", depth + 1) is { } child)
                {
                    holder.AddChild(child);
                    // Relations to the parent: "fillParent" follows its size, "centred" keeps to its middle.
                    if (Flag(k, "fillParent")) child.TieSizeTo(holder);
                    if (Flag(k, "centred")) child.KeepCentred(holder.Width, holder.Height);
                }
        return element;
    }

    private void Apply(JsonElement e, UiElement el)
    {
        if (Text(e, "name") is { } name) el.Name = name;
        // These six keys fall back to the element's present value, which is how a base's values
        // survive. A base of 200 by 50 extended with only "width": 300 gives 300 by 50.
        el.X = Number(e, "x", el.X);
        el.Y = Number(e, "y", el.Y);
        el.Width = Number(e, "width", el.Width);
        el.Height = Number(e, "height", el.Height);
        el.Alpha = Number(e, "alpha", el.Alpha);
        // The cast drops the fraction, so 2.9 becomes 2.
        el.SortingOrder = (int)Number(e, "sortingOrder", el.SortingOrder);
        if (e.TryGetProperty("visible", out var vis) && vis.ValueKind is JsonValueKind.False or JsonValueKind.True) el.Visible = vis.GetBoolean();
        // "anchor" is read only together with a valid two-entry pivot.
        if (e.TryGetProperty("pivot", out var pivot) && pivot.ValueKind == JsonValueKind.Array && pivot.GetArrayLength() == 2)
            el.SetPivot(AssetJson.Number(pivot[0], 0), AssetJson.Number(pivot[1], 0), e.TryGetProperty("anchor", out var an) && an.ValueKind == JsonValueKind.True);
        switch (el)
        {
            case UiButton b:
                b.Background = Colour(e, "background", new Color(0.85f, 0.85f, 0.85f));
                b.PressedBackground = Colour(e, "pressed", b.PressedBackground);
                // Without a "title" string the title field is left alone, so "fontSize",
                // "titleColor" and "font" have no effect. An empty title does count.
                if (Text(e, "title") is { } title)
                {
                    var field = b.TitleField;
                    field.Text = title;
                    field.FontSize = Number(e, "fontSize", field.FontSize);
                    field.Color = Colour(e, "titleColor", field.Color);
                    field.FontFamily = Text(e, "font");
                }
                break;
            case UiProgressBar p:
                p.Background = Colour(e, "background", new Color(0.2f, 0.2f, 0.2f));
                p.BarColor = Colour(e, "barColor", p.BarColor);
                p.Min = Number(e, "min", p.Min);
                p.Max = Number(e, "max", p.Max);
                // Stored as given, even outside the range; Fraction clamps when it is read. With
                // min 0, max 200 and value 50 the bar is a quarter full.
                p.Value = Number(e, "value", p.Value);
                break;
            // Has to follow the progress bar case, since a UiProgressBar is a UiComponent too.
            case UiComponent c:
                c.Background = Colour(e, "background", c.Background);
                break;
            case UiGraph g:
                g.Fill = Colour(e, "fill", g.Fill);
                g.Line = Colour(e, "line", g.Line);
                g.LineSize = Number(e, "lineSize", g.LineSize);
                break;
            case UiImage i:
                i.Color = Colour(e, "color", i.Color);
                if (Text(e, "res") is { } res && pictures.TryGetValue(res, out var tex) && tex != null)
                {
                    // Taken before the texture is set, because that setter may itself give the
                    // element a size. One positive side is enough to count as sized, so the
                    // picture's own size is then not used.
                    bool sized = el.Width > 0 || el.Height > 0;
                    i.Texture = tex;
                    if (!sized) i.SetNativeSize();
                }
                break;
            case UiText t:
                t.Text = Text(e, "text") ?? t.Text;
                t.FontSize = Number(e, "fontSize", t.FontSize);
                t.Color = Colour(e, "color", t.Color);
                t.FontFamily = Text(e, "font");
                t.WordWrap = e.TryGetProperty("wrap", out var wrap) && wrap.ValueKind == JsonValueKind.True;
                // One positive side makes the field fixed. "wrap" takes effect only on a fixed
                // field, as UiText ignores it while AutoSize is on.
                t.AutoSize = el.Width <= 0 && el.Height <= 0;
                t.Align = Text(e, "align") switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left };
                t.VerticalAlign = Text(e, "valign") switch { "middle" => TextVerticalAlign.Middle, "bottom" => TextVerticalAlign.Bottom, _ => TextVerticalAlign.Top };
                break;
        }
    }

    /// <summary>
    /// Only the JSON literal true counts; 1 or the string "true" reads as false.
    /// </summary>
    private static bool Flag(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A value of another kind reads as missing. The element must be a JSON object, which callers
    /// ensure by checking the kind before passing it on.
    /// </summary>
    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement e, string key, float def) => AssetJson.Number(e, key, def);

    /// <summary>
    /// A missing colour falls back silently, an unreadable one with a warning.
    /// </summary>
    private Color Colour(JsonElement e, string key, Color def)
    {
        var s = Text(e, key);
        if (s is null) return def;
        if (RichText.TryHex(s, out var c)) return c;
        EngineConsole.Warning("UI package " + Name + ": colour " + s + " is not #rrggbb");
        return def;
    }
}
