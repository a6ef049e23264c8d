using System.Text;
using Pack;
using Platform;

namespace Shell.Tests.resource;

/// <summary>
/// The packed sample content on the client and samples/Content/Server on the development server: bundles the
/// package lacks, or holds only in an older downloaded version, are fetched; packed ones stay local.
/// </summary>
public sealed class SampleServerTreeTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly ContentSite site = new();

    public void Dispose()
    {
        site.Dispose();
        world.Dispose();
    }

    [Fact]
    public void Server_only_and_newer_bundles_download_while_their_packed_dependencies_load_locally()
    {
        var packer = ContentPacker.Pack(ResourceWorld.SamplesContent(), new ContentPacker.Options { GameLogicDll = [1, 2, 3, 4] });
        foreach (var (relative, bytes) in packer.Files.Where(f => f.Key.StartsWith("assets/", StringComparison.Ordinal)))
        {
            var path = Path.Combine(world.BuiltInRoot, relative["assets/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var router = ABManager.ResetForTests(null);
        ResDepManager.Singleton.LoadDeps();
        LocalConfig.Singleton.FullPackage = false;
        ABDownLoader.Singleton.SetDownLoadServers([site.Server.BaseUrl + "{0}/"]);
        ABDownLoader.Singleton.SetDownloadEnable(true);

        // An older skill_fx was downloaded before: its file and version 2 are on the client.
        Directory.CreateDirectory(Path.Combine(world.Data, "ab"));
        File.WriteAllBytes(world.BackPath("skill_fx.9"), LoadingWorld.BundleBytes("skill_fx", "old"));
        router.SetServerVersion("skill_fx.9", "", 2);
        router.RemoveServerToLocal("skill_fx.9");

        var serverDir = Path.Combine(ResourceWorld.SamplesContent(), "Server");
        var manifest = ContentManifest.Load(Path.Combine(serverDir, "server.json"));
        foreach (var source in manifest.Bundles)
        {
            var key = ContentPacker.KeyOf(source.Name);
            var md5 = site.Put(source.Version + "/" + key, ContentPacker.BuildBundle(serverDir, source));
            ABDownLoader.Singleton.AddFile(new FileEntry { resName = key, version = source.Version, md5 = md5 });
            router.SetServerVersion(key, "", source.Version);
        }
        var serverDeps = manifest.Bundles.ToDictionary(b => b.Name, b => b.Deps);
        var res = ResManager.ResetForTests((name, done, priority) => router.LoadAB(name, done, priority),
            name => ResDepManager.Singleton.GetDependence(name, false) ?? serverDeps.GetValueOrDefault(name));

        var done = new List<string>();
        res.Request("skill_fx", done.Add);
        Assert.True(world.StepUntil(() => done.Count == 1));

        Assert.True(res.IsResCompleteLoaded("skill_fx"));
        var about = res.GetLoadedObj<BytesAsset>("skill_fx", "about");
        Assert.Equal("skill effects, version 3\n", Encoding.UTF8.GetString(about!.Bytes));
        Assert.Equal("hero_002", res.GetLoadedObj<SceneObject>("hero_002")!.Name);
        Assert.Equal(1, site.Server.Hits("/3/skill_fx.9"));
        Assert.Equal(1, site.Server.Hits("/1/hero_002.9"));
        Assert.Equal(0, site.Server.Hits("/1/ui_common.9"));
        Assert.Equal(3, router.GetLocalVersion("skill_fx.9", "", false));
        Assert.Equal(-1, router.GetServerVersion("hero_002.9", ""));
    }
}
