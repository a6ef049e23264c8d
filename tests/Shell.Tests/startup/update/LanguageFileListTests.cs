/*
 * Exercises the download of one language's files, which draws on both the forced and the
 * background file list. The constructor publishes the two lists, loads them through their own
 * checks and only then adds the base URLs, so each test starts with english listed but not
 * downloaded. Tests call Download, step frames until the completion callback has run, and then
 * look at the disk, the recorded languages and the server's hit counts. The file lists,
 * configuration and download manager are singletons, so the order of the setup matters.
 */
using DevServer.Http;
using static Shell.Tests.startup.FileListWorld;

namespace Shell.Tests.startup;

public sealed class LanguageFileListTests : IDisposable
{
    private readonly FileListWorld w = new();
    // Forced list: two english files of different versions (so different URLs), one chinese.
    private static readonly Listed ForcedA = new("english/a.9", Bytes("english a", 600), 2);
    private static readonly Listed ForcedB = new("english/b.9", Bytes("english b", 800), 3);
    private static readonly Listed ForcedChinese = new("chinese/a.9", Bytes("chinese a", 100), 2);
    // Background list: one english file, which carries its MD5.
    private static readonly Listed BackC = new("english/c.9", Bytes("english c", 700), 4);

    /// <summary>
    /// One entry per completion call, so the count shows how often it ran and the value whether the
    /// download succeeded.
    /// </summary>
    private readonly List<bool> completions = new();
    /// <summary>
    /// One pair of loaded and total bytes per file that arrived; files that fail add nothing.
    /// </summary>
    private readonly List<(long, long)> progress = new();

    public LanguageFileListTests()
    {
        // The player plays in chinese, so the forced check finds nothing due and keeps its list.
        PathUtil.resLanguage = "chinese";
        // Must be on disk before Init is called, which takes its settings from it.
        w.World.WriteBuiltIn("LocalConfig.json", """{ "formal": { "appVer": 1, "forceResVer": 5, "configTag": "t" } }""");
        LocalConfig.Singleton.Init();
        w.Publish("force", [ForcedA, ForcedB, ForcedChinese]);
        w.Publish("ab", [BackC]);
        w.StartForced(2, 1);
        var back = BackFileList.Singleton;
        back.Reset(2);
        back.SetUrlList([w.World.Url("ab/list.json")]);
        back.CheckUpdate(() => w.Called++, false);
        // One call comes from the forced check and one from the background check; both lists must
        // be loaded before a test asks for sizes or downloads.
        w.World.StepUntil(() => w.Called == 2);
        // The "{0}" takes each entry's own version, so one base yields "force/2/" for a.9 and
        // "force/3/" for b.9.
        VersionConfig.Singleton.ForceDownloadUrlList.Add(w.World.Url("force/{0}/"));
        VersionConfig.Singleton.BackDownloadUrlList.Add(w.World.Url("ab/{0}/"));
    }

    public void Dispose() => w.Dispose();

    private bool Download(bool background = true) =>
        LanguageFileList.Singleton.Download("english", completions.Add, (l, t) => progress.Add((l, t)), background);

    [Fact]
    public void Each_entry_comes_from_its_own_url_is_checked_written_recorded_and_then_counts_as_in_place()
    {
        // 600 + 800 + 700 = 2100 bytes with the background list, 1400 without it; the chinese
        // entry counts in neither.
        long all = ForcedA.Bytes.Length + ForcedB.Bytes.Length + BackC.Bytes.Length;
        Assert.Equal(all, LanguageFileList.Singleton.ServerLanguageResSize("english", true));
        Assert.Equal(ForcedA.Bytes.Length + ForcedB.Bytes.Length, LanguageFileList.Singleton.ServerLanguageResSize("english", false));

        Assert.True(Download());
        Assert.Equal([w.World.Url("force/2/english/a.9"), w.World.Url("force/3/english/b.9"), w.World.Url("ab/4/english/c.9")],
            LanguageFileList.Singleton.Urls);
        w.World.StepUntil(() => completions.Count == 1);

        Assert.Equal([true], completions);
        // One report per file, the last one with loaded equal to the total.
        Assert.Equal(3, progress.Count);
        Assert.Equal((all, all), progress[^1]);
        // Entries of the forced list carry no MD5 and go to the background folder; the background entry, with its MD5, to the forced one.
        Assert.Equal(ForcedA.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", "english", "a.9")));
        Assert.Equal(ForcedB.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", "english", "b.9")));
        Assert.Equal(BackC.Bytes, File.ReadAllBytes(w.ForcePath("english/c.9")));
        Assert.Contains("english", ForceManager.Singleton.LoadLanguageList());
        Assert.True(File.Exists(PathUtil.UpdatedConfPath));
        // Files in place no longer count, so the size left to fetch drops from 2100 to 0.
        Assert.Equal(0, LanguageFileList.Singleton.ServerLanguageResSize("english", true));

        // Everything in place: true, and the completion runs before Download returns.
        Assert.True(Download());
        Assert.Equal([true, true], completions);
        // Still the single request of the first call: the second Download fetched nothing.
        Assert.Equal(1, w.Hits("force", ForcedA));
    }

    [Fact]
    public void Nothing_to_fetch_or_no_forced_base_returns_false_and_calls_nothing()
    {
        // No list has a french entry. The progress callback may be null.
        Assert.False(LanguageFileList.Singleton.Download("french", completions.Add, null, true));
        VersionConfig.Singleton.ForceDownloadUrlList.Clear();
        Assert.False(Download());
        // Gives a stray request or late completion time to show up before the checks.
        w.World.Frames(20);
        Assert.Empty(completions);
        // The background base is still set, yet without a forced base not even the background file
        // is requested.
        Assert.Equal(0, w.Hits("ab", BackC));
    }

    [Fact]
    public void A_failed_or_corrupted_file_completes_false_once_after_the_others_and_is_never_written()
    {
        // b.9 arrives with a changed byte and fails its MD5 check, while c.9 fails as a request. A
        // single failure is enough to lose c.9, as the one progress report below shows.
        w.Site.Server.SetFault("/force/3/english/b.9", new FaultPlan { CorruptByteAt = 5 });
        w.Site.Server.SetFault("/ab/4/english/c.9", new FaultPlan { FailTimes = 1 });
        Assert.True(Download());
        w.World.StepUntil(() => completions.Count == 1);
        // Extra frames would expose a second completion call for the second bad file.
        w.World.Frames(20);

        Assert.Equal([false], completions);
        Assert.Single(progress); // only a.9 arrived
        Assert.False(File.Exists(Path.Combine(w.Data, "ab", "english", "b.9")));
        Assert.Contains(w.World.Errors, l => l.StartsWith("LanguageFileList>md5码对不>", StringComparison.Ordinal));
        // One bad file keeps the whole language off the list, although a.9 was stored.
        Assert.DoesNotContain("english", ForceManager.Singleton.LoadLanguageList());
        Assert.True(File.Exists(PathUtil.UpdatedConfPath));
    }

    [Fact]
    public void Files_with_their_md5_are_taken_whatever_size_the_lists_give()
    {
        // The list gives a.9 as 601 bytes instead of 600 and b.9 without a size; c.9 is given as
        // 699 instead of 700 below.
        w.Publish("force", [ForcedA, ForcedB, ForcedChinese], f => f == ForcedA ? f.Bytes.Length + 1 : f == ForcedB ? null : f.Bytes.Length);
        w.Publish("ab", [BackC], f => f.Bytes.Length - 1);
        // Drops the list loaded by the constructor so that StartForced takes in the one just
        // published.
        ForceFileList.ResetForTests();
        w.StartForced(2, 1);
        BackFileList.Singleton.CheckUpdate(() => w.Called++, false);
        // The constructor already brought the count to 2, and the two checks add one each.
        w.World.StepUntil(() => w.Called == 4);

        Assert.True(Download());
        w.World.StepUntil(() => completions.Count == 1);
        Assert.Equal([true], completions);
        Assert.Equal(ForcedA.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", "english", "a.9")));
        Assert.Equal(ForcedB.Bytes, File.ReadAllBytes(Path.Combine(w.Data, "ab", "english", "b.9")));
        Assert.Equal(BackC.Bytes, File.ReadAllBytes(w.ForcePath("english/c.9")));
        // a.9 and c.9 each give a warning; b.9, with no size listed, has nothing to differ from.
        Assert.Equal(2, w.World.Lines(Platform.LogType.Warning).Count(l => l.StartsWith("LanguageFileList: size differs from the list", StringComparison.Ordinal)));
    }

    [Fact]
    public void Late_answers_of_an_earlier_call_are_ignored()
    {
        // The first call's requests are still in flight; the second call's are merged with them.
        var first = new List<bool>();
        // The first call has its own list so that a completion delivered to the wrong caller can
        // be told apart.
        Assert.True(LanguageFileList.Singleton.Download("english", first.Add, null, false));
        Assert.True(Download(background: false));
        w.World.StepUntil(() => completions.Count == 1);
        w.World.Frames(20);

        Assert.Empty(first);
        Assert.Equal([true], completions);
        // One report for each of the two forced files, not four, although two calls asked for
        // them.
        Assert.Equal(2, progress.Count);
    }
}
