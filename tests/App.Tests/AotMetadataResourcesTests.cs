/*
 * Checks that the metadata assemblies named by the loader exist in the app's Code folder and that
 * the runtime registers each one, reading them through a headless host opened on those same
 * assets.
 */
using Platform;
using Shell;

namespace App.Tests;

public sealed class AotMetadataResourcesTests
{
    [Fact]
    public void The_build_ships_every_listed_metadata_assembly_and_each_registers()
    {
        using var host = new HeadlessHost(builtInPath: RepoPaths.AppAssets);
        var shipped = Directory.GetFiles(Path.Combine(RepoPaths.AppAssets, "Code")).Select(f => Path.GetFileName(f)!).ToHashSet();
        Assert.Equal(7, GameLogicLoader.AOTMetaAssemblyNames.Count);
        // The superset comes first: extra files in Code are allowed, but a listed name without a
        // file fails.
        Assert.Subset(shipped, GameLogicLoader.AOTMetaAssemblyNames.ToHashSet());

        foreach (var name in GameLogicLoader.AOTMetaAssemblyNames)
        {
            var status = HotUpdateRuntime.LoadMetadataForAotAssembly(BuiltIn.LoadBytes("Code/" + name), MetadataMode.Consistent);
            Assert.True(status == LoadImageErrorCode.OK, name + ": " + status);
            // The launcher's way: the image as a stream, registered again.
            using var image = BuiltIn.Open("Code/" + name);
            // The byte-array load above has already registered this image, so the stream route
            // must report a duplicate, not OK.
            Assert.Equal(LoadImageErrorCode.DuplicateAssembly, HotUpdateRuntime.LoadMetadataForAotAssemblyFrom(image, MetadataMode.Consistent));
        }
    }
}
