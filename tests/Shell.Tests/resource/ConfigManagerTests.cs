/*
 * Checks how ConfigManager and LuaManager combine three sources: files packed with the
 * application, delivered patches registered in ForceManager, and the alternate set of AbcManager.
 * A test packs the samples, delivers patches with Deliver, calls a load method and then compares
 * the bytes returned by name. Loaded tables stay in a map inside ConfigManager, so the order of
 * delivering, loading and clearing decides which version is seen. The managers are singletons, and
 * the world is disposed after each test.
 */
using System.Text;
using Pack;
using Platform;

namespace Shell.Tests.resource;

/// <summary>Configuration tables and script files over the packed sample content, with delivered patches.</summary>
public sealed class ConfigManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();
    private readonly byte[] builtInItem = File.ReadAllBytes(Path.Combine(ResourceWorld.SamplesContent(), "Bundles", "config", "item.txt"));

    /// <summary>
    /// Several tests look for messages in world.Log, so logging has to be on before any manager
    /// runs.
    /// </summary>
    public ConfigManagerTests() => world.EnableLogging();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Delivers a patch in the two steps the readers need: a password-protected zip in the delivery
    /// folder, and a record in ForceManager, whose registry decides which files are looked for. The
    /// zip entry is named without the extension, so "item.bbytes" holds "item".
    /// </summary>
    private void Deliver(string fileName, int version, string text)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        world.WriteForce(fileName, UpdateZip.Create(name, Encoding.UTF8.GetBytes(text), ContentPacker.DefaultZipPassword));
        ForceManager.Singleton.AddUpdateFile(fileName, version);
    }

    private static string Text(byte[]? bytes) => bytes is null ? "<null>" : Encoding.UTF8.GetString(bytes);

    [Fact]
    public void Delivered_tables_override_the_built_in_ones_and_are_read_again_on_every_load()
    {
        world.PackSamples();
        Deliver("item.bbytes", 2, "patched item");
        var config = ConfigManager.Singleton;
        config.LoadBeans(false);
        Assert.Equal("patched item", Text(config.GetData("item")));
        Assert.StartsWith("id,", Text(config.GetData("skill")));
        Assert.Null(config.GetData("missing"));

        Deliver("item.bbytes", 3, "patched again");
        config.LoadBeans(false);
        Assert.Equal("patched again", Text(config.GetData("item")));

        // Clearing removes the delivered files and their records but not the tables already in
        // ConfigManager's map, so the patched text survives the next LoadBeans(false).
        ForceManager.Singleton.Clear();
        config.LoadBeans(false); // the map is filled: the built-in bundle is not read again
        Assert.Equal("patched again", Text(config.GetData("item")));
        // Passing true reads the built-in bundle again even though the map is filled, and with no
        // patch left the packed table replaces the patched one.
        config.LoadBeans(true);
        Assert.Equal(builtInItem, config.GetData("item"));
    }

    [Fact]
    public void A_delivered_table_that_inflates_beyond_the_cap_is_skipped_and_the_built_in_one_stays()
    {
        world.PackSamples();
        // The cap is 8 bytes: the item text inflates to 39 and is refused, while "short" has 5 and
        // is accepted. One refused patch must not stop the next.
        Settings.Set("zip.maxEntryBytes", "8");
        Deliver("item.bbytes", 2, "a patched table longer than eight bytes");
        Deliver("skill.bbytes", 2, "short");
        var config = ConfigManager.Singleton;
        config.LoadBeans(false);
        Assert.Equal(builtInItem, config.GetData("item"));
        Assert.Equal("short", Text(config.GetData("skill")));
        Assert.Contains("item.bbytes", world.Log);
    }

    [Fact]
    public void Without_the_built_in_bundle_nothing_is_read()
    {
        Deliver("item.bbytes", 2, "patched item");
        ConfigManager.Singleton.LoadBeans(false);
        Assert.Contains("没有配置表", world.Log);
        Assert.Null(ConfigManager.Singleton.GetData("item"));
        // Asking for one table by name still reads the delivered ones.
        Assert.Equal("patched item", Text(ConfigManager.Singleton.LoadBean("item")));
    }

    [Fact]
    public void LoadBean_reads_what_is_missing_from_the_delivered_tables_then_the_built_in_bundle()
    {
        world.PackSamples();
        var config = ConfigManager.Singleton;
        Deliver("extra.bbytes", 1, "extra");
        // GetData only looks in the map and loads nothing, so the delivered table stays unseen
        // until LoadBean fetches it.
        Assert.Null(config.GetData("extra"));
        Assert.Equal("extra", Text(config.LoadBean("extra")));
        Assert.Equal(builtInItem, config.LoadBean("item"));
        Assert.Null(config.GetData("skill")); // only the asked-for table comes from the bundle
        Assert.Null(config.LoadBean("missing"));

        config.Clear();
        Assert.Null(config.GetData("item"));
    }

    [Fact]
    public void The_alternate_set_in_use_wins_over_a_delivered_table()
    {
        world.PackSamples();
        Deliver("item.bbytes", 2, "patched item");
        var config = ConfigManager.Singleton;
        config.LoadBeans(false);
        // No reload follows the switch, so GetData itself must ask the alternate set first. The
        // map keeps the patched table underneath, and it shows again after Init(false).
        AbcManager.Singleton.Init(true);
        Assert.Equal(builtInItem, config.GetData("item"));
        Assert.Equal(builtInItem, config.LoadBean("item"));
        AbcManager.Singleton.Init(false);
        Assert.Equal("patched item", Text(config.GetData("item")));
    }

    /// <summary>
    /// Both slash kinds separate folders, and only the last extension is dropped: "x/main.lua.txt"
    /// becomes "main.lua", which no script is called. A path ending in a slash leaves no file name,
    /// so it finds nothing.
    /// </summary>
    [Theory]
    [InlineData("scripts/ui/main.lua", "main")]
    [InlineData("main.txt", "main")]
    [InlineData("a\\b\\main.lua", "main")]
    [InlineData("main", "main")]
    [InlineData("x/ui.lua", "ui")]
    [InlineData("x/main.lua.txt", null)]
    [InlineData("x/", null)]
    [InlineData("", null)]
    public void Scripts_are_found_by_the_file_name_without_folders_and_extension(string path, string? stored)
    {
        world.PackSamples();
        var lua = LuaManager.Singleton;
        lua.LoadScripts();
        var original = path;
        var bytes = lua.GetLuaBytes(ref path);
        // The path is passed by ref, but the lookup must leave the caller's value unchanged, even
        // when it shortens the name for itself.
        Assert.Equal(original, path);
        if (stored is null) Assert.Null(bytes);
        else Assert.Equal(File.ReadAllBytes(Path.Combine(ResourceWorld.SamplesContent(), "Bundles", "scripts", stored + ".lua")), bytes);
    }

    [Fact]
    public void Delivered_scripts_override_the_package_and_without_the_package_none_are_read()
    {
        Deliver("main.lbytes", 2, "print('patched')");
        var lua = LuaManager.Singleton;
        lua.LoadScripts();
        Assert.Contains("没有lua文件", world.Log);
        var path = "main.lua";
        Assert.Null(lua.GetLuaBytes(ref path));

        world.PackSamples();
        // Scripts have to be loaded again once the package exists; this time both sources are
        // read, so main comes from the patch and ui from the package.
        lua.LoadScripts();
        Assert.Equal("print('patched')", Text(lua.GetLuaBytes(ref path)));
        path = "ui.lua";
        Assert.NotNull(lua.GetLuaBytes(ref path));
    }
}
