using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>The demo's packaged local configuration and version document, packed from samples/Content and served by the development server.</summary>
public class DemoVersionDocumentTests : IDisposable
{
    private readonly StartupWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_demo_version_document_is_fetched_through_the_local_configuration_and_read()
    {
        world.InstallDemoLauncher();

        var local = LocalConfig.Singleton;
        local.Init();
        var site = world.Site.Server.BaseUrl;
        Assert.Equal([site + "config/{0}/{1}/version.json"], local.ConfigUrlList);
        Assert.False(local.FullPackage);

        bool read = false;
        var config = VersionConfig.Singleton;
        config.SetUrlList(local.ConfigUrlList);
        config.CheckUpdate(() => read = true, false);
        world.StepUntil(() => read);

        Assert.Equal(1, world.Site.Server.Hits("/config/" + ChannelManager.Channel + "/demo/version.json"));
        Assert.Equal(local.LocalAppVersion, config.AppVersion);
        Assert.Equal(3, config.LoadingBgNum);
        Assert.Equal(2, config.BackResVersion); // the value for this build's "buildId"
        Assert.Equal("back", config.BackDownloadType);
        Assert.False(VersionConfig.IsUnderMark);
        Assert.Equal([site + "ab/back_files.json"], config.BackResUrlList);
        Assert.Equal([site + "ab/{0}/"], config.BackDownloadUrlList);
        Assert.Equal([site + "servers/{0}/serverlist.json"], config.ServerListUrlList); // filled by the server-list downloader
        Assert.Equal([site + "mark/{0}/{1}"], config.MarkUrlList);
        Assert.Equal([site + "login/history?cmd={0}&user={1}&role={2}&record={3}"], config.LoginUrlList);
        Assert.StartsWith(site + "event/mark?", EventMarker.Singleton.OrgUrl);
        // The background file list the document names is in the same tree.
        Assert.True(File.Exists(Path.Combine(world.Site.Root, "ab", "back_files.json")));
    }
}
