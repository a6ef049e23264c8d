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
        var section = alternateDll is null ? null : new AlternateSection { Dll = alternateDll };
        world.WriteBuiltIn(PathUtil.BuildInFileListName, BuiltInList.Write(true, 0x21, "pkg.bytes", [], packed.Entries.ToArray(), section));
    }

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

        File.WriteAllBytes(GameLogicLoader.PersistentDllPath, GameLogicFixture.Recording("Persistent.GameManager"));
        Assert.Equal("Persistent.GameManager", Loaded());
    }

    [Fact]
    public void AForcedCopyOfThePackedDataFileReplacesTheBuiltInOne()
    {
        Package(GameLogicFixture.Recording("Packed.GameManager"), null);
        world.WriteForce(PathUtil.DllScriptBundleName,
            UpdateZip.Create(PathUtil.DllScriptBundleName, GameLogicFixture.Recording("Forced.GameManager"), ContentPacker.DefaultZipPassword));
        Assert.Equal("Forced.GameManager", Loaded());
    }

    [Fact]
    public void ADamagedForcedCopyIsLoggedAndLoadsNothing()
    {
        world.WriteForce(PathUtil.DllScriptBundleName,
            Convert.FromHexString("504B0304140000000800000000000000000004000000640000000100000061DD2D960C"));
        Assert.Null(Loaded());
        Assert.Contains("cannot read " + PathUtil.DllScriptBundleName, world.Log);
    }

    [Fact]
    public void WithNoSourceNothingIsLoadedAndTheReasonIsLogged()
    {
        Assert.Null(Loaded());
        Assert.Contains(PathUtil.DllScriptBundleName, world.Log);
    }
}
