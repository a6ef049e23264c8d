/*
 * Checks BibManager, which loads bundles out of the one packed file, and BuiltInResList, which
 * parses the list saying where each bundle lies. PackSamples writes both, after which the manager
 * finds bundles by name and loads them directly or through a callback. Other tests hand-write a
 * list or call Init themselves to pin down scrambling, repeated initialisation and missing or
 * damaged input.
 */
using Pack;
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class BibManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPackedBundleLoadsFromThePackagesList(bool scramble)
    {
        var dll = new byte[] { 9, 8, 7 };
        var packer = world.PackSamples(scramble, dll);
        var list = BuiltInResList.Current!;
        Assert.Equal(scramble, list.Scrambled);
        Assert.NotEmpty(list.PackedBundles);
        var bib = BibManager.Singleton;
        foreach (var (name, md5, _) in list.PackedBundles)
        {
            var bundle = bib.LoadAssetBundle(name);
            Assert.NotNull(bundle);
            Assert.Equal(name, bundle.Key);
            Assert.NotEmpty(bundle.LoadAllAssets());
        }
        Assert.Equal(dll, PathUtil.LoadBytes(PathUtil.DllScriptBundleName));
        Assert.Equal("Log in", bib.LoadAssetBundle("ui_login")!.LoadAsset<BytesAsset>("title")!.Text.Trim());

        string? got = null;
        bib.LoadAssetBundleAsync("ui_common", (_, b) => got = b?.Key, ResPriority.Async);
        // An Async load calls back only later, so the world has to be stepped until the callback
        // has set got.
        world.StepUntil(() => got is not null);
        Assert.Equal("ui_common.9", got);
        // Bundles left outside the packed file are listed with the MD5 of their file, here
        // recomputed from the bytes the packer produced.
        Assert.Contains(list.FileBundles, f => f.Key == "hero_001.9" && f.Value == PathUtil.GetMd5(packer.Files["assets/hero_001.9"]));
    }

    [Fact]
    public void ContainsTakesTheNameAsGivenAndSyncNeverQueues()
    {
        world.PackSamples();
        var bib = BibManager.Singleton;
        Assert.True(bib.Contains("ui_login"));
        Assert.True(bib.Contains("english/ui_login"));
        Assert.False(bib.Contains("ui_missing"));
        string? got = null;
        // With Sync priority the callback has run before the call returns, so got can be read on
        // the next line and nothing is left queued or running.
        bib.LoadAssetBundleAsync("ui_login", (_, b) => got = b?.Key, ResPriority.Sync);
        Assert.Equal("ui_login.9", got);
        Assert.Equal(0, bib.QueuedCount + bib.RunningWorkers);
        bib.LoadAssetBundleAsync("ui_missing", (n, b) => got = n + ":" + (b is null), ResPriority.Async);
        Assert.Equal("ui_missing:True", got); // unknown names call back at once
    }

    [Fact]
    public void ASecondInitKeepsTheFirstValues()
    {
        world.EnableLogging();
        var bib = BibManager.Singleton;
        bib.Init(false, "first", new Dictionary<string, int> { ["a.9"] = 1 });
        // The second call is ignored as a whole: path and offsets stay those of the first, and
        // only a log line tells of it.
        bib.Init(true, "second", []);
        Assert.Equal("first", bib.BibPath);
        Assert.True(bib.Contains("a"));
        Assert.Contains("BibManager已经初始化过了", world.Log);
    }

    [Fact]
    public void AListWithFlagZeroIsReadAsStoredWhateverItsKey()
    {
        // The flag is false but the key is 0x5C. The key must be reported as written and yet not
        // applied to the contents, so the names and the offset 7 come out readable.
        var bytes = BuiltInList.Write(false, 0x5C, "pkg.bytes", [("x.9", "M1")], [("y.9", "M2", 7)], null);
        var list = BuiltInResList.Parse(bytes);
        Assert.Equal(("pkg.bytes", 0, 0x5C), (list.PackedFileName, list.AlternateOffset, (int)list.Key));
        Assert.Equal(("y.9", "M2", 7), list.PackedBundles[0]);
        var scrambled = BuiltInList.Write(true, 0x5C, "pkg.bytes", [("x.9", "M1")], [("y.9", "M2", 7)], null);
        // The copy has to be taken before Parse runs, or an in-place change would show up in both
        // arrays and go unnoticed.
        var copy = (byte[])scrambled.Clone();
        // The first two bytes are left out because the two lists were written with different
        // flags; from index 2 on, the unscrambled data must equal the plain list.
        Assert.Equal(bytes[2..], BuiltInResList.Parse(scrambled).Data[2..]);
        Assert.Equal(copy, scrambled); // the caller's array is not unscrambled in place
    }

    [Fact]
    public void AMissingOrDamagedListLeavesTheReaderEmpty()
    {
        Assert.Null(BuiltInResList.Current);
        Assert.False(BibManager.Singleton.Contains("ui_login"));
        Assert.Null(PathUtil.LoadBytes(PathUtil.DllScriptBundleName));

        ResourceWorld.ResetSources();
        // These bytes exist as a file but do not parse as a list; the outcome must match the
        // missing file above: no current list and no bundles, without an exception.
        world.WriteBuiltIn(PathUtil.BuildInFileListName, [0, 0, 0, 0, 0, 40, 0, 3]);
        Assert.Null(BuiltInResList.Current);
        Assert.False(BibManager.Singleton.Contains("x"));
    }
}
