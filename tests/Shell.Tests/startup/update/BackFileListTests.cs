/*
 * Runs the background file list against a development server in simulated time. The constructor
 * first puts the shared singletons and settings into a known state; Load then publishes six
 * entries under "ab" and starts the check without waiting for it. Each test steps the world until
 * a callback, a log line or a request count shows up, and so decides itself how far the list has
 * come. Outcomes are read from the server's hit counts, the log and the bytes on disk.
 */
using DevServer.Http;
using Platform;
using static Shell.Tests.startup.FileListWorld;

namespace Shell.Tests.startup;

public sealed class BackFileListTests : IDisposable
{
    private readonly FileListWorld w = new();
    /// <summary>
    /// The levels fix the download order: both files of level 5 first, in list order, then level 1,
    /// then the language file, for which no level is given.
    /// </summary>
    private static readonly Listed Low = new("low.9", Bytes("low", 300), 2, Level: 1);
    private static readonly Listed HighA = new("high_a.9", Bytes("high a", 400), 2, Level: 5);
    private static readonly Listed HighB = new("high_b.9", Bytes("high b", 500), 3, Level: 5);
    private static readonly Listed English = new("english/ui.9", Bytes("english ui", 200), 2);
    private static readonly Listed Chinese = new("chinese/ui.9", Bytes("chinese ui", 200), 2);
    private static readonly Listed Current = new("current.9", Bytes("current", 100), 4);

    public BackFileListTests()
    {
        PathUtil.resLanguage = "english";
        LocalConfig.Singleton.FullPackage = false;
        // A stalled answer is left to the list's own checks.
        Settings.Set("abDownloader.stallMs", "600000");
        // The router already holds "current.9" in the listed version.
        ABManager.Singleton.SetServerVersion("current.9", null, 4);
        ABManager.Singleton.RemoveServerToLocal("current.9");
    }

    public void Dispose() => w.Dispose();

    private BackFileList Load(bool withUrls = true)
    {
        w.Publish("ab", [Low, HighA, HighB, English, Chinese, Current], withUrls: withUrls);
        var back = BackFileList.Singleton;
        back.Reset(2);
        back.SetUrlList([w.World.Url("ab/list.json")]);
        back.SetDownloadUrl([w.World.Url("ab/{0}/")]);
        back.CheckUpdate(() => w.Called++, false);
        return back;
    }

    /// <summary>
    /// Counts over the whole log since the start and by prefix only, so a line with more text after
    /// the prefix counts too.
    /// </summary>
    private int Logged(string line) => w.World.Lines().Count(l => l.StartsWith(line, StringComparison.Ordinal));

    [Fact]
    public void A_list_without_urls_fails_and_is_fetched_again_every_ten_seconds()
    {
        var back = Load(withUrls: false);
        w.World.StepUntil(() => Logged("偷跑列表下载失败，请检查网络链接") == 1);
        // Ninety frames of 0.1 s make 9 s, just short of the ten-second retry, so the count must
        // still be 1.
        w.World.Frames(90, 0.1f);
        Assert.Equal(1, w.Site.Server.Hits("/ab/list.json"));
        w.World.StepUntil(() => w.Site.Server.Hits("/ab/list.json") == 2);

        Assert.Equal(0, w.Called);
        Assert.False(back.IsFileListLoaded());
        Assert.Equal(-1, back.totalSize());
        // With no list, "all loaded" is true although the size is -1; only IsFileListLoaded tells
        // this state from a finished download.
        Assert.True(back.isAllLoaded());
    }

    [Fact]
    public void Files_of_this_language_and_none_that_are_older_here_download_highest_level_first_once_however_often_begun()
    {
        var back = Load();
        w.World.StepUntil(() => w.Called == 1);
        Assert.True(back.IsFileListLoaded());
        // 300 + 400 + 500 + 200 = 1400 bytes: the file already held in version 4 and the Chinese
        // one do not count.
        Assert.Equal(Low.Bytes.Length + HighA.Bytes.Length + HighB.Bytes.Length + English.Bytes.Length, back.totalSize());
        Assert.Equal(-1, ABManager.Singleton.GetServerVersion("ui.9", "chinese"));

        back.BeginBackDownload();
        // The second call must neither queue the files twice nor start a second run; the single
        // hits below depend on it.
        back.BeginBackDownload();
        Assert.Equal(["high_a.9", "high_b.9", "low.9", "english/ui.9"], back.Pending.Select(f => f.FileKey));
        Assert.True(back.IsDownloading());
        w.World.StepUntil(() => Logged("-----------偷跑已完成") == 1, 20);

        foreach (var f in new[] { Low, HighA, HighB, English })
        {
            Assert.Equal(1, w.Hits("ab", f));
            Assert.Equal(f.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", f.Res)));
        }
        Assert.Equal(0, w.Hits("ab", Current));
        Assert.Equal(0, w.Hits("ab", Chinese));
        Assert.True(back.isAllLoaded());
        Assert.Equal(1, Logged("-----------偷跑长度,4"));
        // Thirty seconds are three retry intervals, enough for a leftover timer to log the end
        // again.
        w.World.Frames(300, 0.1f);
        Assert.Equal(1, Logged("-----------偷跑已完成")); // nothing scheduled after the end
    }

    [Fact]
    public void A_query_before_the_list_arrives_leaves_the_comparison_to_the_first_query_after_it()
    {
        var back = Load();
        // The game logic asks before the list is here.
        Assert.Equal(-1, back.totalSize());
        Assert.True(back.isAllLoaded());
        Assert.Equal(-1, back.getLoadedSize());
        w.World.StepUntil(() => w.Called == 1);

        // The early answers must not be kept: had the first query settled the comparison, this
        // would stay true and the size -1.
        Assert.False(back.isAllLoaded());
        Assert.Equal(Low.Bytes.Length + HighA.Bytes.Length + HighB.Bytes.Length + English.Bytes.Length, back.totalSize());
        Assert.Equal(0, back.getLoadedSize());
    }

    [Fact]
    public void A_cancelled_download_begins_again_and_one_stalled_for_eleven_checks_is_abandoned_and_queued_afresh()
    {
        var back = Load();
        w.World.StepUntil(() => w.Called == 1);
        back.BeginBackDownload();
        back.CancelDownload();
        Assert.False(back.IsDownloading());
        w.World.Frames(50, 0.1f);
        Assert.Equal(0, w.Hits("ab", Low));

        // The answer stops after 10 of 300 bytes. As the constructor raised the downloader's own
        // stall limit to 600 s, only the list's repeated checks can end it.
        w.Site.Server.SetFault("/ab/2/low.9", new FaultPlan { StallAfterBytes = 10 });
        back.BeginBackDownload();
        w.World.StepUntil(() => w.Hits("ab", Low) == 1);
        // The request under way stays stalled; lifting the fault lets the next one through.
        w.Site.Server.SetFault("/ab/2/low.9", null);
        // Eleven checks in a row see the same remaining size; the twelfth clears the downloader and queues again.
        w.World.StepUntil(() => w.Hits("ab", Low) == 2, 30);
        // Eleven checks ten seconds apart take 110 s, so the second request cannot have come from
        // a quicker retry.
        Assert.True(GameTime.Time > 110);
        w.World.StepUntil(() => Logged("-----------偷跑已完成") == 1, 20);
        Assert.Equal(Low.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", "low.9")));
        Assert.Equal(1, w.Hits("ab", HighA));
    }

    [Fact]
    public void While_the_downloader_is_off_or_the_disk_is_nearly_full_nothing_is_queued_again()
    {
        var back = Load();
        w.World.StepUntil(() => w.Called == 1);
        // One failed answer leaves this file missing while the downloader runs empty, which is the
        // state a later check would queue again.
        w.Site.Server.SetFault("/ab/2/low.9", new FaultPlan { FailTimes = 1 });
        back.BeginBackDownload();
        w.World.StepUntil(() => w.Hits("ab", Low) == 1 && ABDownLoader.Singleton.IsFree);

        // No disk has this much free space, so each check finds it too full.
        Settings.Set("sdk.lowDiskBytes", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.World.StepUntil(() => Logged("-----------磁盘空间不足，偷跑稍后再作尝试") == 2, 20);
        ABDownLoader.Singleton.SetDownloadEnable(false);
        Settings.Set("sdk.lowDiskBytes", null);
        // The disk limit is lifted now and the disabled downloader alone holds the file back,
        // through 60 s or six checks.
        w.World.Frames(600, 0.1f);
        Assert.Equal(1, w.Hits("ab", Low));
        Assert.False(back.IsDownloading());

        // Switching the downloader on is enough: the checks went on meanwhile, so
        // BeginBackDownload is not called again.
        ABDownLoader.Singleton.SetDownloadEnable(true);
        w.World.StepUntil(() => Logged("-----------偷跑已完成") == 1, 20);
        Assert.Equal(2, w.Hits("ab", Low));
        Assert.True(back.isAllLoaded());
    }
}
