/*
 * Runs a bundle request end to end: ResManager asks for a name, the router sees a newer server
 * version, ABDownLoader fetches the file from a local ContentSite, and the result is loaded from
 * disk. Publish prepares the server side, and the test steps the world until the callbacks arrive.
 * Version tables in ABManager record the outcome and are saved to a file.
 */
using System.Text;
using Platform;

namespace Shell.Tests.resource;

/// <summary>The whole road with the real sources: request, router, download over 127.0.0.1, disk loader.</summary>
public sealed class DownloadIntegrationTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly ContentSite site = new();

    public DownloadIntegrationTests()
    {
        ABManager.ResetForTests(null);
        // The {0} is filled with the version, matching the folder Publish writes to: version 2 of
        // hero is served as 2/hero.9.
        ABDownLoader.Singleton.SetDownLoadServers([site.Server.BaseUrl + "{0}/"]);
        ABDownLoader.Singleton.SetDownloadEnable(true);
        LocalConfig.Singleton.FullPackage = false;
    }

    public void Dispose()
    {
        site.Dispose();
        world.Dispose();
    }

    private void Publish(string name, int version, string text, bool listedMd5Wrong = false)
    {
        var md5 = site.Put(version + "/" + name + ".9", LoadingWorld.BundleBytes(name, text));
        // Only the letter case of the digest changes. The comparison is case-sensitive, so this
        // counts as a mismatch while the served bytes remain a valid bundle.
        if (listedMd5Wrong) md5 = md5.ToLowerInvariant();
        ABDownLoader.Singleton.AddFile(new FileEntry { resName = name + ".9", version = version, md5 = md5 });
        ABManager.Singleton.SetServerVersion(name + ".9", "", version);
    }

    [Fact]
    public void Newer_bundles_are_downloaded_checked_moved_to_the_local_table_and_served_but_one_failing_its_md5_never()
    {
        Publish("hero", 2, "new hero");
        Publish("bad", 2, "bad", listedMd5Wrong: true);
        var res = ResManager.Singleton;
        var done = new List<string>();
        res.Request("hero", done.Add);
        res.Request("bad", done.Add);

        // A failed download must call back too; otherwise the count would stay at 1 and this wait
        // would fail.
        Assert.True(world.StepUntil(() => done.Count == 2));
        var text = res.GetLoadedObj<BytesAsset>("hero", "text");
        Assert.Equal("new hero", Encoding.UTF8.GetString(text!.Bytes));
        Assert.Equal(2, ABManager.Singleton.GetLocalVersion("hero.9", "", false));
        Assert.Equal(-1, ABManager.Singleton.GetServerVersion("hero.9", ""));

        // Its bytes form a bundle, yet the requester gets an empty record, and nothing of them is written or left.
        Assert.True(res.IsResLoaded("bad"));
        Assert.False(res.IsResCompleteLoaded("bad"));
        Assert.Empty(Directory.GetFiles(Path.Combine(world.Data, "ab"), "bad.9*"));
        Assert.Equal(2, ABManager.Singleton.GetServerVersion("bad.9", ""));

        // The local table is written in the background, so the file may be read only after the
        // save has finished.
        Assert.True(ABManager.Singleton.WaitSaved(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, SavedDocument.Load(PathUtil.BackLocalConfigPath)["hero.9"]!.ToInt());
    }
}
