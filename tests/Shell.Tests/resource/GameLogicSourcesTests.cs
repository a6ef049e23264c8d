/*
 * Checks which copy of the game logic assembly GameLogicLoader picks when several sources hold
 * one. Package writes the built-in data file and its list, optionally with an alternate set, and
 * CommitForced adds a forced copy with its recorded MD5. Each fixture assembly is built around a
 * differently named type, so the name that Loaded returns tells which source won. ResourceWorld
 * supplies the folders and the log, and disposing it ends the test's state.
 */
using Pack;
using Platform;
using Shell;
using Shell.Tests.startup;

namespace Shell.Tests.resource;

public sealed class GameLogicSourcesTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    private void Package(byte[] packedDll, byte[]? alternateDll)
    {
        var packed = new PackedFileBuilder(scramble: true, 0x21);
        packed.Add(PathUtil.DllScriptBundleName,
            new BundleWriter(PathUtil.DllScriptBundleName).Add(PathUtil.DllScriptBundleName, AssetKind.Bytes, packedDll, compress: true).ToArray());
        world.WriteBuiltIn("pkg.bytes", packed.ToArray());
        // Without an alternate assembly the list is written with no section at all, rather than
        // with an empty one.
        var section = alternateDll is null ? null : new AlternateSection { Dll = alternateDll };
        // The list takes its entries from the builder, so everything must have been added to the
        // packed file by this point.
        world.WriteBuiltIn(PathUtil.BuildInFileListName, BuiltInList.Write(true, 0x21, "pkg.bytes", [], packed.Entries.ToArray(), section));
    }

    /// <summary>
    /// Runs the loader again on every call, so a test can change the sources and ask anew. The
    /// result is null when no assembly was loaded; Single throws if the assembly holds more or
    /// fewer than one type.
    /// </summary>
    private static string? Loaded()
    {
        GameLogicLoader.LoadGameDll();
        return GameLogicLoader.gameAss?.GetTypes().Single().FullName;
    }

    [Fact]
    public void ThePersistentFileWinsThenTheAlternateSetInUseThenThePackedDataFile()
    {
        Package(GameLogicFixture.Recording("Packed.GameManager"), GameLogicFixture.Recording("Alternate.GameManager"));
        Assert.Equal("Packed.GameManager", Loaded()); // empty persistent folder, alternate set not in use

        AbcManager.Singleton.Init(true);
        Assert.Equal("Alternate.GameManager", Loaded());
        Assert.Contains("launchMono from abc", world.Log);

        // Written while the alternate set is still in use, so the persistent file has to beat both
        // other sources at once.
        File.WriteAllBytes(GameLogicLoader.PersistentDllPath, GameLogicFixture.Recording("Persistent.GameManager"));
        Assert.Equal("Persistent.GameManager", Loaded());
    }

    /// <summary>A forced copy of the game logic as a commit leaves it: the file and its MD5 in "force.conf".</summary>
    private byte[] CommitForced(string typeName)
    {
        var zip = UpdateZip.Create(PathUtil.DllScriptBundleName, GameLogicFixture.Recording(typeName), ContentPacker.DefaultZipPassword);
        world.WriteForce(PathUtil.DllScriptBundleName, zip);
        var conf = JsonData.NewObject();
        conf[PathUtil.DllScriptBundleName] = JsonData.NewObject();
        conf[PathUtil.DllScriptBundleName]!["ver"] = 2;
        conf[PathUtil.DllScriptBundleName]!["md5"] = PathUtil.GetMd5(zip);
        // An unrelated entry, which must survive when the entry of the game logic is dropped.
        conf["hero.9"] = JsonData.NewObject();
        SavedDocument.Save(PathUtil.ForceFileListOutPath, conf);
        return zip;
    }

    [Fact]
    public void AForcedCopyWithTheMd5OfItsCommitReplacesTheBuiltInOne()
    {
        Package(GameLogicFixture.Recording("Packed.GameManager"), null);
        CommitForced("Forced.GameManager");
        Assert.Equal("Forced.GameManager", Loaded());
    }

    // How the forced copy differs from what its commit recorded.
    [Theory]
    [InlineData("truncated")]
    [InlineData("written by an update that never committed")]
    public void AForcedCopyThatIsNotTheCommittedOneIsRemovedAndTheBuiltInBuildRunsUntilTheNextUpdate(string kind)
    {
        // The built-in version is 1 and the saved one 2, so a fall back to the built-in version
        // shows as 1. Both documents must exist before Init reads them.
        world.WriteBuiltIn("LocalConfig.json", System.Text.Encoding.UTF8.GetBytes("""{ "formal": { "appVer": 1, "forceResVer": 1 } }"""));
        SavedDocument.Save(PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName, JsonData.Parse("""{ "formal": { "appVer": 1, "forceResVer": 2 } }"""));
        LocalConfig.Singleton.Init();
        Package(GameLogicFixture.Recording("Packed.GameManager"), null);
        var zip = CommitForced("Forced.GameManager");
        var forced = PathUtil.GetForceABPath(PathUtil.DllScriptBundleName);
        // Half a zip cannot match the MD5, but the other case is a complete zip with the right
        // password. It shows that a readable file is refused as well when its MD5 is not the
        // recorded one.
        if (kind == "truncated") File.WriteAllBytes(forced, zip[..(zip.Length / 2)]);
        else world.WriteForce(PathUtil.DllScriptBundleName, UpdateZip.Create(PathUtil.DllScriptBundleName, GameLogicFixture.Recording("Next.GameManager"), ContentPacker.DefaultZipPassword));

        Assert.Equal("Packed.GameManager", Loaded());
        Assert.False(File.Exists(forced));
        Assert.Contains("does not have the MD5 recorded at its commit", world.Log);
        // The next start fetches the forced list, and the file with it: nothing records it any more.
        var conf = SavedDocument.Load(PathUtil.ForceFileListOutPath);
        Assert.False(conf.ContainsKey(PathUtil.DllScriptBundleName));
        Assert.True(conf.ContainsKey("hero.9"));
        Assert.Equal(1, LocalConfig.Singleton.LocalForceResVersion);
        // Dropping the singleton and calling Init again reads the version from disk, so a second 1
        // proves that the lowered version was saved and not just held in memory.
        LocalConfig.ResetForTests();
        LocalConfig.Singleton.Init();
        Assert.Equal(1, LocalConfig.Singleton.LocalForceResVersion);
        LocalConfig.ResetForTests();
    }

    [Fact]
    public void ACommittedForcedCopyThatCannotBeReadIsLoggedAndKeptAndTheBuiltInBuildRuns()
    {
        Package(GameLogicFixture.Recording("Packed.GameManager"), null);
        var damaged = Convert.FromHexString("504B0304140000000800000000000000000004000000640000000100000061DD2D960C");
        world.WriteForce(PathUtil.DllScriptBundleName, damaged);
        var conf = JsonData.NewObject();
        conf[PathUtil.DllScriptBundleName] = JsonData.NewObject();
        // The MD5 is taken from the damaged bytes themselves, so the check against the commit
        // passes and the failure comes only when the zip is read.
        conf[PathUtil.DllScriptBundleName]!["md5"] = PathUtil.GetMd5(damaged);
        SavedDocument.Save(PathUtil.ForceFileListOutPath, conf);

        Assert.Equal("Packed.GameManager", Loaded());
        Assert.Contains("cannot read " + PathUtil.DllScriptBundleName, world.Log);
        // Unlike a copy with the wrong MD5, this one matches its commit and therefore stays on
        // disk.
        Assert.True(File.Exists(PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)));
    }

    [Fact]
    public void WithNoSourceNothingIsLoadedAndTheReasonIsLogged()
    {
        // Nothing was packaged, so the loader has to end without an assembly and without throwing.
        Assert.Null(Loaded());
        Assert.Contains(PathUtil.DllScriptBundleName, world.Log);
    }
}
