/*
 * Checks AbcManager, the alternate set of assembly, tables, bundles and dependency lists that Init
 * switches on and off. Each test first writes a built-in list through ResourceWorld, then calls
 * Init(true), which reads the alternate section from that list; the queries answer from what was
 * read. Init(false) makes the same queries answer false or null again. The singleton keeps its
 * state between calls, so every test owns a world and disposes it.
 */
using Pack;
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class AbcManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void InUseItServesItsAssemblyTablesAndBundlesAndDroppedItServesNothing()
    {
        var dll = new byte[] { 5, 6, 7, 8 };
        world.PackSamples(scramble: true, dll);
        var abc = AbcManager.Singleton;
        Assert.False(abc.Contains("ui_login")); // configured, not in use
        abc.Init(true);
        Assert.Equal(dll, abc.GetDll());
        Assert.Equal(File.ReadAllBytes(Path.Combine(ResourceWorld.SamplesContent(), "Bundles", "config", "item.txt")), abc.GetBean("item"));
        Assert.Null(abc.GetBean("absent"));
        // An empty array means the bundle is in the set and depends on nothing; null, as for
        // hero_001 below, means the set does not know the bundle.
        Assert.Empty(abc.GetDependence("ui_login")!);
        Assert.Null(abc.GetDependence("hero_001"));
        Assert.True(abc.Contains("ui_login"));
        // Unscrambled although the packed file's other bundles are scrambled.
        Assert.Equal("Welcome", abc.LoadAssetBundle("ui_login")!.LoadAsset<BytesAsset>("title")!.Text.Trim());
        Assert.Equal("Log in", BibManager.Singleton.LoadAssetBundle("ui_login")!.LoadAsset<BytesAsset>("title")!.Text.Trim());

        world.EnableLogging();
        abc.Init(false);
        Assert.Contains("不使用abc", world.Log);
        Assert.False(abc.Contains("ui_login"));
        Assert.Null(abc.GetDll());
        Assert.Null(abc.GetDependence("ui_login"));
    }

    [Fact]
    public void WithoutAListOrASectionTheSetIsEmpty()
    {
        AbcManager.Singleton.Init(true);
        Assert.Null(AbcManager.Singleton.GetDll());
        Assert.False(AbcManager.Singleton.Contains("ui_login"));

        // Second case: the list now exists but is written with null for its section, which must
        // end in the same empty set as having no list.
        ResourceWorld.ResetSources();
        world.WriteBuiltIn(PathUtil.BuildInFileListName, BuiltInList.Write(false, 0, "pkg.bytes", [], [], null));
        AbcManager.Singleton.Init(true);
        Assert.Null(AbcManager.Singleton.GetBean("item"));
        Assert.False(AbcManager.Singleton.Contains("x"));
    }

    [Fact]
    public void InTheExpansionFileOffsetsAreShiftedByTheBase()
    {
        var bundle = new BundleWriter("ui.9").AddText("t", "from the expansion file").ToArray();
        var (file, offsets) = ExpansionFile.Build([new ExpansionFile.Item("ui.9", 1, bundle)], ObbHeader.DefaultCheckText);
        var path = Path.Combine(world.Persistent, "main.obb");
        File.WriteAllBytes(path, file);
        Settings.Set("obbPath", path);
        var section = new AlternateSection { InExpansionFile = true, BaseOffset = 20 };
        // The section stores offsets relative to BaseOffset. A bundle at byte 100 of the expansion
        // file would be listed as 80, and the reader adds 20 to get back to 100.
        section.Bundles.Add(KeyValuePair.Create("ui.9", offsets["ui.9"] - 20));
        world.WriteBuiltIn(PathUtil.BuildInFileListName, BuiltInList.Write(false, 0, "pkg.bytes", [], [], section));

        AbcManager.Singleton.Init(true);
        Assert.Equal(path, AbcManager.Singleton.BibPath);
        Assert.Equal("from the expansion file", AbcManager.Singleton.LoadAssetBundle("ui")!.LoadAsset<BytesAsset>("t")!.Text);
    }

    [Fact]
    public void ASectionCutShortRaisesAReadError()
    {
        var section = new AlternateSection { Dll = new byte[50] };
        var list = BuiltInList.Write(false, 0, "pkg.bytes", [], [], section);
        // The Dll alone is 50 bytes, more than the 30 cut off the end, so Init runs out of bytes
        // inside the section and throws instead of reporting an empty set.
        world.WriteBuiltIn(PathUtil.BuildInFileListName, list[..^30]);
        Assert.Throws<Framework.XBufferOutOfIndexException>(() => AbcManager.Singleton.Init(true));
    }
}
