/*
 * Feeds HotUpdateRuntime real assembly images and checks its answers: this test assembly's own
 * file for loading, the core library's file for metadata registration. Both tests keep a
 * HeadlessHost alive while they run and try unusable bytes after the good ones. LoadAssembly
 * answers those with exceptions, LoadMetadataForAotAssembly with a status code.
 */
using System.Runtime.Loader;

namespace Platform.Tests.HotUpdate;

public class HotUpdateRuntimeTests
{
    public sealed class Probe : Behaviour { }

    [Fact]
    public void Loaded_code_lives_in_its_own_collectible_context_and_shares_the_engine_types()
    {
        using var _ = new HeadlessHost();
        var bytes = File.ReadAllBytes(typeof(HotUpdateRuntimeTests).Assembly.Location);
        var loaded = HotUpdateRuntime.LoadAssembly(bytes);

        Assert.NotSame(typeof(HotUpdateRuntimeTests).Assembly, loaded);
        var context = AssemblyLoadContext.GetLoadContext(loaded)!;
        Assert.True(context.IsCollectible);
        Assert.NotSame(AssemblyLoadContext.Default, context);

        // The same full name gives a different Type, because a type's identity includes the
        // assembly it was loaded from.
        var probe = loaded.GetType(typeof(Probe).FullName!)!;
        Assert.NotSame(typeof(Probe), probe);
        // The copy's engine types are the host's own, so it can be attached to the host's objects.
        var component = new SceneObject("host").AddComponent(probe);
        Assert.IsAssignableFrom<Behaviour>(component);

        Assert.Throws<ArgumentException>(() => HotUpdateRuntime.LoadAssembly(Array.Empty<byte>()));
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly(new byte[] { 1, 2, 3, 4 }));
    }

    [Fact]
    public void Metadata_registration_checks_the_image_and_reports_a_status()
    {
        using var _ = new HeadlessHost();
        var core = File.ReadAllBytes(typeof(object).Assembly.Location);
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAotAssembly(core, MetadataMode.Consistent));
        // Depends on the call before it having succeeded: the same image is now registered, so it
        // counts as a duplicate.
        Assert.Equal(LoadImageErrorCode.DuplicateAssembly, HotUpdateRuntime.LoadMetadataForAotAssembly(core, MetadataMode.Consistent));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotUpdateRuntime.LoadMetadataForAotAssembly(null, MetadataMode.Consistent));
        // 0x4D 0x5A is how a PE file begins, so a right start with nothing behind it must be
        // refused too.
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotUpdateRuntime.LoadMetadataForAotAssembly(new byte[] { 0x4D, 0x5A, 0 }, MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BadImageFormat, HotUpdateRuntime.LoadMetadataForAotAssembly(new byte[4096], MetadataMode.SuperSet));
    }
}
