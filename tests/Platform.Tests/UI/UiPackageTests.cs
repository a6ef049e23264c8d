/*
 * Tests UiPackage, which turns a JSON description and its pictures into trees of UI objects. The
 * constructor writes a small package to a temporary asset folder, and each test points a headless
 * host at that folder before adding the package and creating components from it. Packages are held
 * statically by name, so Dispose removes them all before it deletes the folder.
 */
namespace Platform.Tests.UI;

public class UiPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the unique name gives every test its own
    /// folder.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "ui-pkg-" + Guid.NewGuid().ToString("N"));

    public UiPackageTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "UI", "Demo"));
        // Each entry covers one case: "bg" gives no size while "sized" does, "bgpanel" nests
        // children, "mystery" has a type that is not built, and "Window" takes its size and first
        // children from "Panel". Changing an entry changes the numbers the tests expect.
        File.WriteAllText(Path.Combine(assets, "UI", "Demo.json"), """
        {
          "components": {
            "Panel": { "type": "component", "width": 400, "height": 300, "children": [
              { "type": "image", "name": "bg", "res": "pic" },
              { "type": "image", "name": "sized", "res": "pic", "width": 10, "height": 10 },
              { "type": "component", "name": "bgpanel", "children": [
                { "type": "button", "name": "close", "x": 5, "y": 6, "width": 40, "height": 30, "title": "X" },
                { "type": "text", "name": "title", "text": "[color=#ff0000]T[/color]", "fontSize": 30 }
              ] },
              { "type": "progress", "name": "bar", "width": 200, "height": 10, "value": 40, "visible": false },
              { "type": "mystery", "name": "dropped" }
            ] },
            "Window": { "extends": "Panel", "children": [ { "type": "graph", "name": "shade", "fill": "#00000080", "fillParent": true },
              { "type": "graph", "name": "mid", "x": 150, "y": 100, "width": 100, "height": 100, "centred": true } ] }
          }
        }
        """);
        File.WriteAllBytes(Path.Combine(assets, "UI", "Demo", "pic.png"), Png(64, 32));
    }

    public void Dispose()
    {
        UiPackage.RemoveAll();
        Directory.Delete(assets, true);
    }

    /// <summary>A PNG header is all a texture reads without a window.</summary>
    internal static byte[] Png(int w, int h)
    {
        // 8 bytes of signature and a 25-byte header chunk make 33. Width and height go in at 16
        // and 20, high byte first as PNG requires; the bytes after them stay zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void Components_are_built_from_the_description_with_named_nested_children()
    {
        using var host = new HeadlessHost(builtInPath: assets);
        Assert.NotNull(UiPackage.AddPackage("Demo"));
        var panel = UiPackage.CreateObject("Demo", "Panel")!;
        // Panel lists five children, but the one of unknown type is left out without failing the
        // rest, which gives 4.
        Assert.Equal(("Panel", 400f, 300f, 4), (panel.Name, panel.Width, panel.Height, panel.NumChildren));
        var bg = panel.GetChild<UiImage>("bg")!;
        // With no size in the description the image takes that of its picture, 64 x 32; an
        // explicit width of 10 wins over it below.
        Assert.Equal((64f, 32f), (bg.Width, bg.Height));
        Assert.Equal(10f, panel.GetChild<UiImage>("sized")!.Width);
        // The dot in the path steps into a nested component, so "close" is looked up among the
        // children of "bgpanel".
        var close = Assert.IsType<UiButton>(panel.GetChildByPath("bgpanel.close"));
        Assert.Equal(("X", 5f, 40f), (close.Title, close.X, close.Width));
        // PlainText is the text with its colour tags taken out.
        Assert.Equal("T", ((UiText)panel.GetChildByPath("bgpanel.title")!).PlainText);
        var bar = panel.GetChild<UiProgressBar>("bar")!;
        Assert.Equal((40f, false), (bar.Value, bar.Visible));

        var window = UiPackage.CreateObject("Demo", "Window")!;
        // "bgpanel" is declared only in Panel, so finding it here shows that the extending
        // component keeps the inherited children beside its own.
        Assert.NotNull(window.GetChild("bgpanel"));
        Assert.IsType<UiGraph>(window.GetChild("shade"));
        Assert.Null(UiPackage.CreateObject("Demo", "Nothing"));
    }

    [Fact]
    public void Children_keep_their_relations_when_the_parent_is_resized()
    {
        using var host = new HeadlessHost(builtInPath: assets);
        UiPackage.AddPackage("Demo");
        var window = UiPackage.CreateObject("Demo", "Window")!;
        // Both sides grow by 200 from the 400 x 300 design. A centred child moves by half of that,
        // from (150, 100) to (250, 200), and a filling child takes the whole new size.
        window.SetSize(600, 500);
        // The host is not stepped in this test, so the layout is asked for directly before
        // positions are read.
        window.Layout();
        var shade = window.GetChild("shade")!;
        var mid = window.GetChild("mid")!;
        Assert.Equal((600f, 500f), (shade.Width, shade.Height));
        Assert.Equal((250f, 200f), (mid.X, mid.Y)); // still in the middle, as in the 400 x 300 design
        var close = window.GetChildByPath("bgpanel.close")!;
        Assert.Equal((5f, 6f), (close.X, close.Y)); // no relation: stays put
    }

    [Fact]
    public void A_loader_supplies_each_picture_once_and_keeps_it_while_own_pictures_are_freed()
    {
        using var host = new HeadlessHost(builtInPath: assets);
        var asked = new List<string>();
        var supplied = Texture.FromPng(Png(8, 8), "mine")!;
        UiPackage.AddPackage("Demo", (name, type) => { asked.Add(name + ":" + type.Name); return supplied; });
        // The loader has already been asked by the time AddPackage returns, with the picture's
        // name without its extension, and just once although two images use "pic".
        Assert.Equal(new[] { "pic:Texture" }, asked);
        var bg = UiPackage.CreateObject("Demo", "Panel")!.GetChild<UiImage>("bg")!;
        Assert.Same(supplied, bg.Texture);
        UiPackage.RemovePackage("Demo");
        // A texture from the loader belongs to the caller, so removing the package must leave it
        // usable.
        Assert.False(supplied.IsDisposed);

        // Without a loader the package reads pic.png itself, so it owns that texture and disposes
        // it on removal, even though an image created earlier still refers to it.
        UiPackage.AddPackage("Demo");
        var own = UiPackage.CreateObject("Demo", "Panel")!.GetChild<UiImage>("bg")!.Texture!;
        UiPackage.RemovePackage("Demo");
        Assert.True(own.IsDisposed);
        Assert.Null(UiPackage.GetByName("Demo"));
    }

    [Fact]
    public void A_missing_or_broken_description_gives_no_package()
    {
        // The file exists but does not parse, whereas "Absent" has no file at all. Callers get
        // null in both cases and not an exception.
        File.WriteAllText(Path.Combine(assets, "UI", "Broken.json"), "{ not json");
        using var host = new HeadlessHost(builtInPath: assets);
        Assert.Null(UiPackage.AddPackage("Absent"));
        Assert.Null(UiPackage.AddPackage("Broken"));
    }

    [Theory]
    [InlineData("Common", "ConfirmWindow", "cancelBtn,confirmBtn,tipLabel,centerYes,bgpanel.close,bgpanel.title")]
    [InlineData("Loading", "LoadingWindow", "tipTxt,loadingProgress,loadingProgress2")]
    public void The_shipped_packages_hold_the_children_the_launch_views_use(string package, string component, string children)
    {
        // Walks up from the test output folder to the first one that contains the sample content.
        // If there is none, the parent of the root is null and Path.Combine throws, so the search
        // cannot run forever.
        var shipped = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(shipped, "samples", "Content", "UI"))) shipped = Path.GetDirectoryName(shipped)!;
        // Only the description is copied, not its pictures, as the test looks for children by path
        // and not at what they show.
        File.Copy(Path.Combine(shipped, "samples", "Content", "UI", package + ".json"), Path.Combine(assets, "UI", package + ".json"));
        using var host = new HeadlessHost(builtInPath: assets);
        UiPackage.AddPackage(package);
        var made = UiPackage.CreateObject(package, component)!;
        foreach (var path in children.Split(','))
            Assert.True(made.GetChildByPath(path) != null, component + " lacks " + path);
    }
}
