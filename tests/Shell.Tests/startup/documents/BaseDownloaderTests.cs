/*
 * Tests the mirror handling of BaseDownloader through Probe, a small subclass that records the
 * requested addresses and the end of each download cycle. A cycle starts with CheckUpdate or
 * ReDownload, calls Download for a mirror, and comes back through onLoadCmp, where the base class
 * either moves on to the next mirror or sets Loaded. StepUntil drives the frames until Probe has
 * noted the expected number of results. Only the b/doc.json address has a document behind it, so
 * the order of the list decides which mirrors fail.
 */
using System.Text;
using DevServer.Http;

namespace Shell.Tests.startup;

public class BaseDownloaderTests : IDisposable
{
    /// <summary>A downloader in the pattern of the concrete ones, recording what its cycle ends with.</summary>
    private sealed class Probe : BaseDownloader
    {
        public readonly List<string> Fetched = new();
        public readonly List<bool> Results = new();

        public override void Download()
        {
            var url = getDownloadUrl();
            // Noted before the request goes out, so an address that Fetch then refuses still
            // counts as tried.
            Fetched.Add(url);
            Fetch(url, null, false);
        }

        public override void onLoadCmp(string path, bool success, byte[]? data)
        {
            // The base call has to come first, because it decides whether another mirror follows,
            // and Loaded is only meaningful after it.
            base.onLoadCmp(path, success, data);
            // While Loaded is false the cycle is still going on, so the failure of a single mirror
            // is neither recorded nor passed to the callback.
            if (!Loaded) return;
            Results.Add(success && data is not null);
            mCallback?.Invoke();
        }

        public List<string> Urls => urlList;
    }

    private readonly StartupWorld world = new();
    private readonly Probe probe = new();

    public BaseDownloaderTests() => world.Site.Put("b/doc.json", Encoding.UTF8.GetBytes("{\"app\":1}"));

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_failing_mirror_leads_to_the_next_and_a_new_cycle_starts_at_the_first_again()
    {
        probe.SetUrlList([world.Url("a/doc.json"), world.Url("b/doc.json"), world.Url("c/doc.json")]);
        int called = 0;
        probe.CheckUpdate(() => called++, false);
        world.StepUntil(() => probe.Results.Count == 1);

        Assert.Equal([world.Url("a/doc.json"), world.Url("b/doc.json")], probe.Fetched);
        Assert.True(probe.Loaded);
        Assert.Equal([true], probe.Results);
        Assert.Equal(1, called);

        probe.ReDownload();
        world.StepUntil(() => probe.Results.Count == 2);
        Assert.Equal(world.Url("a/doc.json"), probe.Fetched[2]);
        // The address fails in both cycles, one hit each, which shows that the second cycle did
        // not remember the mirror that worked.
        Assert.Equal(2, world.Site.Server.Hits("/a/doc.json"));
        Assert.Equal(0, world.Site.Server.Hits("/c/doc.json"));
    }

    [Fact]
    public void All_mirrors_failing_end_the_cycle_once_after_the_last()
    {
        // The document behind b exists, so a fault is needed to make it fail; five failures are
        // more than the single request of this cycle uses up.
        world.Site.Server.SetFault("/b/doc.json", new FaultPlan { FailTimes = 5 });
        probe.SetUrlList([world.Url("a/doc.json"), world.Url("b/doc.json"), world.Url("c/doc.json")]);
        probe.CheckUpdate(null, false);
        world.StepUntil(() => probe.Results.Count == 1);
        // The extra frames would bring out a second ending or a restart, either of which would add
        // to the counts checked below.
        world.Frames(10);

        Assert.Equal(3, probe.Fetched.Count);
        Assert.Equal([false], probe.Results);
        Assert.True(probe.Loaded);
    }

    [Fact]
    public void An_empty_list_logs_the_missing_address_and_fails_once()
    {
        probe.CheckUpdate(null, false);
        world.StepUntil(() => probe.Results.Count == 1);

        Assert.Equal([false], probe.Results);
        Assert.Contains(world.Lines(), l => l.StartsWith("没有找到下载地址", StringComparison.Ordinal) && l.Contains("Probe"));
    }

    [Fact]
    public void A_mirror_left_with_an_unfilled_placeholder_is_not_requested_and_the_next_one_is()
    {
        // Only the third address is complete. The first two are listed in Fetched and logged as
        // errors, but the server sees a single hit, for b/doc.json.
        probe.SetUrlList([world.Url("{5}/doc.json"), world.Url("b/{2}doc.json"), world.Url("b/doc.json")]);
        probe.CheckUpdate(null, false);
        world.StepUntil(() => probe.Results.Count == 1);

        Assert.Equal([true], probe.Results);
        Assert.Equal(3, probe.Fetched.Count);
        Assert.Equal(1, world.Site.Server.Hits("/b/doc.json"));
        Assert.Equal(2, world.Errors.Count(l => l.StartsWith("WWWLoader: URL with an unfilled placeholder not requested", StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Lines(), l => l.StartsWith("www下载：", StringComparison.Ordinal) && l.Contains('{'));
    }

    [Fact]
    public void Url_list_rules_and_placeholders()
    {
        // A list once set survives both an empty list and null; of the calls used here only Reset
        // clears it.
        probe.SetUrlList(["http://h/{0}/{1}/v.json"]);
        probe.SetUrlList([]);
        probe.SetUrlList(null);
        Assert.Equal(["http://h/{0}/{1}/v.json"], probe.Urls);
        // The channel id before the channel document is read, and no configuration tag before the local configuration.
        Assert.Equal("http://h/-1//v.json", probe.getDownloadUrl());

        probe.Reset(7);
        Assert.Empty(probe.Urls);
        // With no addresses left there is nothing to try, so an empty list counts as fully tried.
        Assert.True(probe.AllUrlTried());
    }
}
