/*
 * Checks the expansion file from its header check up to loading bundles by name and minimum
 * version. ExpansionFile.Write or the packer produces the bytes, WriteExpansion stores them and
 * points the "obbPath" setting at them, and ObbManager.Singleton then answers from that file. The
 * setting has to be in place before the manager is asked. ResetSources separates the cases that
 * use several files within one test.
 */
using System.Buffers.Binary;
using Pack;
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class ObbManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The key is also the bundle's own name, which lets a test tell from the loaded bundle's Key
    /// which item was read.
    /// </summary>
    private static byte[] BundleBytes(string key) => new BundleWriter(key).AddText("a", key).ToArray();

    private static ExpansionFile.Item[] Items() =>
    [
        new("hero.9", 6, BundleBytes("hero.9")),
        new("x.bytes.9", 2, BundleBytes("x.bytes.9")),
        new("english/ui.9", 4, BundleBytes("english/ui.9")),
    ];

    private string WriteExpansion(byte[] bytes)
    {
        var path = Path.Combine(world.Persistent, "main.obb");
        File.WriteAllBytes(path, bytes);
        Settings.Set("obbPath", path);
        return path;
    }

    [Fact]
    public void TheCheckCoversEveryHeaderByteButTheLengthAndCheckFields()
    {
        var file = ExpansionFile.Write(Items(), ObbHeader.DefaultCheckText, "note", 77);
        // The first four bytes hold the header length, big-endian, so the slice below is the
        // header without the bundles behind it.
        var length = BinaryPrimitives.ReadInt32BigEndian(file);
        var header = file[..length];
        Assert.True(ObbHeader.IsValid(header, ObbHeader.DefaultCheckText));
        Assert.False(ObbHeader.IsValid(header, new string('x', 32)));
        for (var i = 0; i < length; i++)
        {
            var changed = (byte[])header.Clone();
            // Flips the lowest bit of a single byte in a fresh copy, so each result depends on
            // that byte alone.
            changed[i] ^= 0x01;
            var inFreeFields = i < 4;
            if (i >= ObbHeader.CheckPosition + 2 && i < ObbHeader.MinLength) continue; // the check text itself: fails, trivially
            // Only bytes 0 to 3, the length, may change unnoticed. The two bytes at CheckPosition
            // are not skipped above, so a change there must fail too.
            Assert.True(ObbHeader.IsValid(changed, ObbHeader.DefaultCheckText) == inFreeFields, "byte " + i);
        }
        Assert.Equal([("hero.9", 6), ("x.bytes.9", 2), ("english/ui.9", 4)],
            ObbHeader.ReadTable(header).Select(e => (e.Key, e.Value.version)));
    }

    [Fact]
    public void VersionsAndLoadsAtOffsets()
    {
        WriteExpansion(ExpansionFile.Write(Items(), ObbHeader.DefaultCheckText));
        var obb = ObbManager.Singleton;
        Assert.Equal(6, obb.GetVersion("hero"));
        Assert.Equal(6, obb.GetVersion("hero.9"));
        Assert.Equal(2, obb.GetVersion("x.bytes")); // looked up as "x.bytes.9"
        Assert.Equal(-1, obb.GetVersion("nothing"));
        Assert.Equal("hero.9", obb.LoadAssetBundle("hero", 6)!.Key);
        // The number is a minimum: the file holds version 6, so asking for 6 succeeds and asking
        // for 7 gives null.
        Assert.Null(obb.LoadAssetBundle("hero", 7));

        string? got = null;
        obb.LoadAssetBundleAsync("hero", 7, (_, b) => got = b?.Key ?? "none", ResPriority.Async);
        Assert.Equal("none", got); // below the minimum: at once, without a bundle
        got = null;
        // While the gate is held the load cannot finish, so the null below proves that the
        // callback does not run inside the call. Releasing it lets the stepped frames deliver the
        // bundle; version 6 satisfies the minimum of 5.
        using (LoadGate.Hold())
        {
            obb.LoadAssetBundleAsync("hero", 5, (_, b) => got = b?.Key ?? "none", ResPriority.Async);
            Assert.Null(got);
        }
        world.StepUntil(() => got is not null);
        Assert.Equal("hero.9", got);
    }

    [Fact]
    public void ADamagedFileLeavesTheTableEmpty()
    {
        var file = ExpansionFile.Write(Items(), ObbHeader.DefaultCheckText);
        // Damages one header byte while leaving the length intact, so the failure comes from the
        // check and not from the size.
        file[50] ^= 0xFF;
        WriteExpansion(file);
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("hero"));
        Assert.Contains("obb文件异常，校验失败", world.Log);

        ResourceWorld.ResetSources();
        // These four bytes announce a header of 0x1000, or 4096, bytes in a file that is only 4
        // bytes long.
        WriteExpansion([0, 0, 0x10, 0]);
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("hero"));
        Assert.Contains("obb文件异常，stream.Length < length", world.Log);

        ResourceWorld.ResetSources();
        Settings.Set("obbPath", Path.Combine(world.Persistent, "none.obb"));
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("hero"));
        Assert.Contains("obb file not exist", world.Log);
    }

    [Fact]
    public void WithoutTheSettingThereIsNoExpansionFile()
    {
        Assert.Equal(-1, ObbManager.Singleton.GetVersion("hero"));
        Assert.Equal("", ObbManager.Singleton.ObbFilePath);
        Assert.Null(ObbManager.Singleton.LoadAssetBundle("hero", 0));
    }

    [Fact]
    public void ThePackersExpansionFileReadsBack()
    {
        var packer = world.PackSamples();
        // Feeds the manager a file made by the real packer instead of the test writer, so the two
        // sides of the format are checked against each other.
        WriteExpansion(packer.Files["fixtures/" + ContentPacker.ExpansionName]);
        Assert.Equal(3, ObbManager.Singleton.GetVersion("hero_001"));
        Assert.Equal(2, ObbManager.Singleton.GetVersion("english/ui_login"));
        Assert.NotNull(ObbManager.Singleton.LoadAssetBundle("hero_001", 3)!.LoadAsset<TemplateAsset>("hero"));
    }
}
