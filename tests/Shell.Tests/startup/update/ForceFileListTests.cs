/*
 * Takes the forced update through its whole course: deciding whether to fetch the list, choosing
 * the due files, downloading and checking them, journalling, and the commit. Each test publishes a
 * listing under "force", calls StartForced with the server's and the local version, and steps the
 * world until the callback or a question appears. Faults set on the server or the disk disturb
 * single steps. The package version and language set in the constructor decide which entries are
 * due, so they come before any start. A test that plays a restart resets or deletes the kept state
 * itself.
 */
using DevServer.Http;
using Platform;
using static Shell.Tests.startup.FileListWorld;

namespace Shell.Tests.startup;

public sealed class ForceFileListTests : IDisposable
{
    private readonly FileListWorld w = new();

    public ForceFileListTests()
    {
        // The package holds the forced resources of version 1.
        w.World.WriteBuiltIn("LocalConfig.json", """{ "formal": { "appVer": 1, "forceResVer": 1, "configTag": "t" } }""");
        LocalConfig.Singleton.Init();
        PathUtil.resLanguage = "english";
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The third argument is the version: 2 is above the package's 1, so these four are due unless
    /// a test says otherwise.
    /// </summary>
    private static readonly Listed Dll = new(PathUtil.DllScriptBundleName, Bytes("new game logic", 3000), 2);
    private static readonly Listed Table = new("item.bbytes", Bytes("items", 700), 2);
    private static readonly Listed Hero = new("hero.9", Bytes("hero bundle", 5000), 2);
    private static readonly Listed English = new("english/ui_login.9", Bytes("english login", 900), 2);

    /// <summary>
    /// Waits for at least this many callbacks; a surplus one passes here and is caught only by an
    /// exact comparison afterwards.
    /// </summary>
    private void StepUntilCalled(int calls = 1) => w.World.StepUntil(() => w.Called >= calls, 20);

    /// <summary>
    /// The row (-1, -5, -1) is both newer than the local version and equal to the always checked
    /// one, yet fetches nothing: the server version must be positive before anything else counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]       // no server version: never fetched, whatever else holds
    [InlineData(-1, -5, -1, false)]
    [InlineData(2, 2, 0, false)]       // current
    [InlineData(2, 1, 0, true)]        // local older
    [InlineData(2, 2, 2, true)]        // the version the document always checks
    public void The_list_is_fetched_only_for_a_positive_server_version_that_is_newer_or_always_checked(int server, int local, int forceCheck, bool fetched)
    {
        w.Publish("force", []);
        w.StartForced(server, local, forceCheck);
        StepUntilCalled();
        // Extra frames let a second callback or a late request show itself before the counts are
        // compared.
        w.World.Frames(5);

        Assert.Equal(1, w.Called);
        Assert.Equal(fetched ? 1 : 0, w.Site.Server.Hits("/force/list.json"));
        // The launch step is recorded even when the list is not fetched, so whatever waits for it
        // does not hang.
        Assert.Contains(FlowEvent.CheckResUpdateResult, LaunchFlowRecord.Done);
    }

    [Fact]
    public void A_language_change_forces_the_list_and_the_preference_follows_every_check()
    {
        w.Publish("force", []);
        w.StartForced(2, 2);
        StepUntilCalled();
        Assert.Equal(0, w.Site.Server.Hits("/force/list.json")); // no preference yet: unchanged
        Assert.Equal("english", Prefs.GetString(ForceFileList.Updated_Language_Key));

        PathUtil.resLanguage = "chinese";
        // Stands for a restart: the instance is new while the stored preference still says
        // "english". With both versions at 2, only the language can cause the fetch.
        ForceFileList.ResetForTests();
        w.StartForced(2, 2);
        StepUntilCalled(2);
        Assert.Equal(1, w.Site.Server.Hits("/force/list.json"));
        Assert.Equal("chinese", Prefs.GetString(ForceFileList.Updated_Language_Key));
    }

    [Fact]
    public void Due_files_are_checked_written_and_committed_in_order_and_the_rest_is_left_alone()
    {
        // Each of these entries has another reason to be left out: a foreign language, a version
        // no newer than the package's, an MD5 already committed, a repeated name, and two refused
        // names.
        var other = new Listed("chinese/ui_login.9", Bytes("chinese login"), 2);
        var packaged = new Listed("old.9", Bytes("in the package"), 1);
        var committed = new Listed("kept.9", Bytes("already here"), 2);
        // Keeps the name "hero.9" but has other bytes and a higher version, so the result shows
        // that the first entry wins, not the newest.
        var duplicate = Hero with { Bytes = Bytes("second hero"), Ver = 3 };
        var unsafeName = new Listed("../evil.9", Bytes("x"), 2);
        var threeParts = new Listed("english/a/b.9", Bytes("x"), 2);
        w.Publish("force", [Dll, Table, Hero, English, other, packaged, committed, duplicate, unsafeName, threeParts]);
        // "kept.9" is committed already with the listed MD5.
        var conf = JsonData.NewObject();
        conf["kept.9"] = JsonData.NewObject();
        conf["kept.9"]!["ver"] = 2;
        conf["kept.9"]!["md5"] = committed.Md5;
        SavedDocument.Save(PathUtil.ForceFileListOutPath, conf);
        // Has to follow the save, so that the router can take in the entry just written.
        ABManager.Singleton.UpdateForceFile();

        // What each commit step finds on disk.
        var seen = new List<string>();
        // Set before the start, or the first steps would be missed. It notes the state at each
        // step and leaves the comparison to one list, which shows the whole order when it fails.
        ForceFileList.StepReached = step =>
        {
            if (!step.StartsWith("commit", StringComparison.Ordinal)) return;
            var registry = w.Saved(PathUtil.UpdatedConfPath);
            var force = w.Saved(PathUtil.ForceFileListOutPath)!;
            seen.Add(step + ": registry " + (registry?[PathUtil.UpdateBeanSuffix]?.Count > 0)
                + ", force.conf " + force.ContainsKey("hero.9") + ", router " + (ABManager.Singleton.GetForceFileMD5("hero.9") == Hero.Md5)
                + ", called " + w.Called);
        };
        w.StartForced(2, 1);
        StepUntilCalled();

        // The journal is deleted last. Until then a restart finds it and can commit anew; deleted
        // before force.conf was saved, the record of the finished files would be lost. The
        // callback comes after all five steps.
        Assert.Equal(
        [
            "commit-recorded: registry False, force.conf False, router False, called 0",
            "commit-registry-saved: registry True, force.conf False, router False, called 0",
            "commit-force-conf-saved: registry True, force.conf True, router False, called 0",
            "commit-router-updated: registry True, force.conf True, router True, called 0",
            "commit-journal-deleted: registry True, force.conf True, router True, called 0",
        ], seen);
        foreach (var f in new[] { Dll, Table, Hero, English })
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(w.ForcePath(f.FileName)));
            // One request also for the library and for "hero.9", which is listed twice.
            Assert.Equal(1, w.Hits("force", f));
            Assert.Equal(f.Md5, ABManager.Singleton.GetForceFileMD5(f.Res));
        }
        foreach (var f in new[] { other, packaged, committed })
        {
            Assert.Equal(0, w.Hits("force", f));
            // "kept.9" was never put on disk and is still not fetched: the committed MD5 decides,
            // not the presence of the file.
            Assert.False(File.Exists(w.ForcePath(f.FileName)));
        }
        var saved = w.Saved(PathUtil.ForceFileListOutPath)!;
        Assert.Equal(committed.Md5, (string)saved["kept.9"]!["md5"]!); // merged again
        Assert.False(saved.ContainsKey("old.9"));
        Assert.False(saved.ContainsKey("chinese/ui_login.9"));
        Assert.False(saved.ContainsKey("../evil.9"));
        Assert.Equal(Hero.Md5, (string)saved["hero.9"]!["md5"]!); // the first of the two entries
        Assert.Contains(w.World.Errors, l => l.StartsWith("致命错误，检测到重复的强更资源", StringComparison.Ordinal));
        Assert.Contains(w.World.Errors, l => l.Contains("file name refused") && l.Contains("../evil.9"));
        Assert.Contains(w.World.Errors, l => l.Contains("more than a language folder") && l.Contains("english/a/b.9"));
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        var registryDoc = w.Saved(PathUtil.UpdatedConfPath)!;
        // A table is registered by its bare name: "item.bbytes" becomes "item".
        Assert.Equal("item", (string)registryDoc[PathUtil.UpdateBeanSuffix]![0]["name"]!);
        Assert.Equal(1f, w.LoadingView.Progress.Last(), 3);
        Assert.Equal(1, w.Called);
        Assert.Null(w.Popups.Shown.FirstOrDefault().Tip);
    }

    [Fact]
    public void A_resumed_update_skips_what_the_journal_holds_and_a_journal_holding_everything_commits_before_the_callback()
    {
        w.Publish("force", [Hero, English, Table]);
        var journal = JsonData.NewObject();
        journal["hero.9"] = Hero.Md5;
        journal["english/ui_login.9"] = English.Md5;
        journal["item.bbytes"] = Table.Md5;
        SavedDocument.Save(PathUtil.ForceFileTmpLoadedPath, journal);
        Directory.CreateDirectory(Path.GetDirectoryName(w.ForcePath(English.FileName))!);
        File.WriteAllBytes(w.ForcePath("hero.9"), Hero.Bytes);
        File.WriteAllBytes(w.ForcePath(English.FileName), English.Bytes);
        // The journal names the table, but the file on disk is not the journalled one: fetched again.
        File.WriteAllBytes(w.ForcePath("item.bbytes"), Bytes("damaged"));

        w.StartForced(2, 1);
        StepUntilCalled();
        // A journal entry spares a request only together with a file of that MD5 on disk, which
        // holds for these two.
        Assert.Equal(0, w.Hits("force", Hero));
        Assert.Equal(0, w.Hits("force", English));
        Assert.Equal(1, w.Hits("force", Table));
        Assert.Equal(Table.Bytes, File.ReadAllBytes(w.ForcePath("item.bbytes")));

        // Interrupted again after every file was journalled but before the commit: nothing to fetch, yet committed.
        File.Delete(PathUtil.ForceFileListOutPath);
        SavedDocument.Save(PathUtil.ForceFileTmpLoadedPath, journal);
        // The router forgets the first commit, so the MD5 found at the end can only come from the
        // second.
        ABManager.ResetForTests(null);
        ForceFileList.StepReached = step =>
        {
            // At the last commit step the count is still that of the first start, so the second
            // callback has not run yet.
            if (step == "commit-journal-deleted") Assert.Equal(1, w.Called);
        };
        w.StartForced(2, 1);
        StepUntilCalled(2);
        Assert.Equal(1, w.Hits("force", Table));
        Assert.Equal(3, w.Saved(PathUtil.ForceFileListOutPath)!.Count);
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath));
        Assert.Equal(Hero.Md5, ABManager.Singleton.GetForceFileMD5("hero.9"));
    }

    // Kind, fault, listed size minus real size, requests per round (a checked file is fetched twice).
    public static TheoryData<string, FaultPlan?, long, int> BadFiles => new()
    {
        { "corrupted", new FaultPlan { CorruptByteAt = 100 }, 0, 2 },
        { "truncated", new FaultPlan { TruncateAfterBytes = 2000 }, 0, 1 },
        { "cut off beyond its listed size", null, -4500, 1 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_never_written_or_recorded_and_four_restarts_come_before_the_question(string kind, FaultPlan? fault, long sizeDelta, int perRound)
    {
        // In the last row the list gives 5000 - 4500 = 500 bytes for an answer of 5000. The
        // download is given up for its length, so no second request for a failed MD5 follows in
        // that round.
        w.Publish("force", [Hero, Table], f => f == Hero ? f.Bytes.Length + sizeDelta : f.Bytes.Length);
        if (fault is not null) w.Site.Server.SetFault("/force/2/hero.9", fault);
        w.StartForced(2, 1);
        w.World.StepUntil(() => w.Popups.Shown.Count > 0, 30);

        Assert.False(File.Exists(w.ForcePath("hero.9")), kind);
        Assert.False(File.Exists(PathUtil.ForceFileListOutPath));
        Assert.Equal(0, w.Called);
        // The good table was journalled in the first round, and the four restarts leave it alone.
        Assert.Equal(1, w.Hits("force", Table));
        // The first round and four restarts.
        Assert.Equal(5 * perRound, w.Hits("force", Hero));
        Assert.Equal(4, w.World.Lines(LogType.Warning).Count(l => l.StartsWith("失败自动重新下载>", StringComparison.Ordinal)));

        // A fault of the server clears up; the confirmed question starts a round that finishes.
        if (fault is null) return;
        w.Site.Server.SetFault("/force/2/hero.9", null);
        // Confirming starts the rounds again from the journal, which is why the table is still at
        // one request below.
        w.Popups.Shown[0].Yes!();
        StepUntilCalled();
        Assert.Equal(Hero.Bytes, File.ReadAllBytes(w.ForcePath("hero.9")));
        Assert.Equal(1, w.Hits("force", Table));
    }

    // Listed size of a 5 MiB file with the right MD5 (null: no "size"), and whether a warning names the difference.
    public static TheoryData<string, long?, bool> ListedSizes => new()
    {
        { "exact", Big.Bytes.Length, false },
        { "one byte more", Big.Bytes.Length + 1, true },
        { "one byte less", Big.Bytes.Length - 1, true },
        { "zero", 0, false },
        { "negative", -1000, false },
        { "absent", null, false },
    };

    /// <summary>
    /// ListedSizes may use this field although it stands further down: its body runs when it is
    /// called, after the static fields are set.
    /// </summary>
    private static readonly Listed Big = new("big.9", Bytes("big bundle", 5 * 1024 * 1024), 2);

    [Theory]
    [MemberData(nameof(ListedSizes))]
    public void A_file_with_the_listed_md5_is_installed_whatever_size_the_list_gives(string kind, long? listed, bool warned)
    {
        w.Publish("force", [Big, Hero, Table], f => f == Big ? listed : f.Bytes.Length);
        // The instance is kept because the singleton is replaced after the commit, and TotalSize
        // is read after that.
        var force = w.StartForced(2, 1);
        StepUntilCalled();

        Assert.True(File.Exists(w.ForcePath("big.9")), kind);
        Assert.Equal(Big.Bytes, File.ReadAllBytes(w.ForcePath("big.9")));
        // A single request shows that a differing size causes no second fetch once the MD5 is
        // right.
        Assert.Equal(1, w.Hits("force", Big));
        Assert.Equal(Big.Md5, ABManager.Singleton.GetForceFileMD5("big.9"));
        Assert.DoesNotContain(w.World.Errors, l => l.Contains("MD5", StringComparison.Ordinal));
        Assert.Equal(warned, w.World.Lines(LogType.Warning).Any(l => l.StartsWith("ForceFileList: size differs from the list", StringComparison.Ordinal)));
        // An unknown size counts 0 towards the total, and the bar never leaves [0, 1].
        Assert.Equal(Math.Max(0, listed ?? 0) + Hero.Bytes.Length + Table.Bytes.Length, force.TotalSize);
        // With a size of zero, -1000 or none, the total is only 5000 + 700 = 5700 while more than
        // 5 MiB arrive, so a plain ratio would go far beyond 1.
        Assert.All(w.LoadingView.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, w.LoadingView.Progress.Last(), 3);
    }

    [Fact]
    public void Entries_whose_res_md5_or_size_is_an_object_or_array_are_dropped_in_the_forced_and_background_lists()
    {
        w.Publish("force", [Hero, English]);
        w.Publish("ab", [Hero, English]);
        // With two dollar signs only doubled braces insert values, and the single ones stay as
        // JSON.
        static string Entry(Listed f) => $$"""{"res":"{{f.Res}}","md5":"{{f.Md5}}","ver":{{f.Ver}},"size":{{f.Bytes.Length}}}""";
        string[] bad =
        [
            """{"res":["a"],"md5":"00","ver":2,"size":1}""",
            """{"res":{"r":"b.9"},"ver":2}""",
            """{"res":"english/c.9","md5":["00"],"ver":2}""",
            """{"res":"english/d.9","md5":"00","ver":2,"size":{"n":1}}""",
            "\"e.9\"",
        ];
        // One good entry stands before the bad ones and one after, so reading has to go on past
        // each bad entry.
        var files = "[" + Entry(Hero) + "," + string.Join(",", bad) + "," + Entry(English) + "]";
        w.Site.Put("force/list.json", System.Text.Encoding.UTF8.GetBytes("{\"files\":" + files + "}"));
        // An empty "urls" array is enough for the background list to be accepted.
        w.Site.Put("ab/list.json", System.Text.Encoding.UTF8.GetBytes("{\"files\":" + files + ",\"urls\":[]}"));

        var force = w.StartForced(2, 1);
        StepUntilCalled();
        Assert.Equal(["english/ui_login.9", "hero.9"], w.Saved(PathUtil.ForceFileListOutPath)!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["english/ui_login.9", "hero.9"],
            Directory.GetFiles(Path.Combine(w.Data, "force"), "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Path.Combine(w.Data, "force"), f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        // One line for each of the five bad entries, the bare string included.
        Assert.Equal(5, w.World.Errors.Count(l => l.StartsWith("ForceFileList: entry with \"res\", \"md5\" or \"size\" of the wrong kind dropped", StringComparison.Ordinal)));
        Assert.Equal(["english/ui_login.9"], force.GetToDownloadLanguageFileList("english")!.Select(f => f.FileKey));

        var back = BackFileList.Singleton;
        back.Reset(2);
        back.SetUrlList([w.World.Url("ab/list.json")]);
        // No download is begun afterwards, so the pending queue can be read with both entries
        // still in it.
        back.CheckUpdate(() => w.Called++, false);
        StepUntilCalled(2);
        Assert.Equal(Hero.Bytes.Length + English.Bytes.Length, back.totalSize());
        Assert.Equal(["hero.9", "english/ui_login.9"], back.Pending.Select(f => f.FileKey));
        Assert.Equal(["english/ui_login.9"], back.GetToDownloadLanguageFileList("english")!.Select(f => f.FileKey));
        Assert.Contains(w.World.Errors, l => l.StartsWith("BackFileList: entry with", StringComparison.Ordinal));
    }

    [Fact]
    public void A_64_MiB_file_streams_to_disk_and_a_corrupted_copy_leaves_nothing_behind()
    {
        const int MiB = 1024 * 1024, Pieces = 64;
        // The server returns the MD5 of a body made up of pieces, so the test needs no 64 MiB
        // array of its own, which would spoil the measurement.
        var md5 = w.Site.PutLarge("force/2/huge.9", Pieces);
        var entry = JsonData.NewObject();
        entry["res"] = "huge.9";
        entry["md5"] = md5;
        entry["ver"] = 2;
        entry["size"] = (long)Pieces * MiB;
        var doc = JsonData.NewObject();
        doc["files"] = JsonData.NewArray();
        doc["files"]!.Add(entry);
        w.Site.Put("force/list.json", System.Text.Encoding.UTF8.GetBytes(doc.ToJson()));

        // The wrong byte comes after 40 MiB, when much of the file has already been received and
        // would leave a trace if it were not removed.
        w.Site.Server.SetFault("/force/2/huge.9", new FaultPlan { CorruptByteAt = 40 * MiB });
        w.StartForced(2, 1);
        w.World.StepUntil(() => w.Popups.Shown.Count > 0, 60);
        // Five rounds with two requests each, as for the small corrupted file.
        Assert.Equal(10, w.Site.Server.Hits("/force/2/huge.9"));
        // The search covers subfolders and all names, so a temporary file left behind fails it
        // too.
        Assert.Empty(Directory.GetFiles(Path.Combine(w.Data, "force"), "*", SearchOption.AllDirectories));

        w.Site.Server.SetFault("/force/2/huge.9", null);
        // Measured after the failed rounds and a full collection, so that only the good download
        // counts.
        long heapAtStart = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        long heapPeak = heapAtStart;
        w.Popups.Shown[0].Yes!();
        w.World.StepUntil(() =>
        {
            // Sampled at each step without forcing a collection, so uncollected garbage adds to
            // the peak and the limit is the stricter for it.
            heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(forceFullCollection: false));
            return w.Called == 1;
        }, 60);

        // The heap may also shrink, hence the open lower bound. Holding the whole 64 MiB in memory
        // would break the upper one.
        Assert.InRange(heapPeak - heapAtStart, long.MinValue, 16 * MiB);
        // Counts all allocations, so buffers that come and go between two samples are found as
        // well; 32 MiB is half the file.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart, 0, 32 * MiB);
        Assert.Equal((long)Pieces * MiB, new FileInfo(w.ForcePath("huge.9")).Length);
        Assert.Equal((string)entry["md5"]!, PathUtil.GetFileMd5(w.ForcePath("huge.9")));
        Assert.Equal(["huge.9"], Directory.GetFiles(Path.Combine(w.Data, "force")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_check_failing_once_is_fetched_again_past_every_cache_and_counts_for_that_file_only()
    {
        w.Publish("force", [Hero, Table]);
        w.Site.Server.SetFault("/force/2/hero.9", new FaultPlan { CorruptByteAt = 10 });
        // The server mends as the bad answer is reported, before the second request leaves.
        LogMessageHandler mend = (line, _, _) =>
        {
            // The handler runs while the failure is being logged, which ties the repair to that
            // moment and not to a number of frames.
            if (line.StartsWith("文件MD5校验失败", StringComparison.Ordinal)) w.Site.Server.SetFault("/force/2/hero.9", null);
        };
        EngineConsole.LogMessageReceived += mend;
        try
        {
            w.StartForced(2, 1);
            StepUntilCalled();
        }
        finally
        {
            // The event outlives the test, and a handler left on it would go on changing this
            // test's server.
            EngineConsole.LogMessageReceived -= mend;
        }

        Assert.Equal(2, w.Hits("force", Hero));
        Assert.Single(w.World.Errors, l => l.StartsWith("文件MD5校验失败，重新下载", StringComparison.Ordinal));
        // The second fetch belongs to the same round and uses up none of the four automatic
        // restarts.
        Assert.DoesNotContain(w.World.Lines(LogType.Warning), l => l.StartsWith("失败自动重新下载>", StringComparison.Ordinal));
        Assert.Equal(Hero.Bytes, File.ReadAllBytes(w.ForcePath("hero.9")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_not_journalled_and_the_confirmed_question_writes_it()
    {
        w.Publish("force", [Hero, English]);
        // A file where the language folder belongs: the write on the worker fails.
        var blocker = Path.Combine(w.Data, "force", "english");
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "in the way");
        w.StartForced(2, 1);
        w.World.StepUntil(() => w.Popups.Shown.Count > 0);

        Assert.Equal(LanguageConfig.writeFileFailed, w.Popups.Shown[0].Tip);
        Assert.Contains(w.World.Errors, l => l.StartsWith("写文件出错 ForceFileList", StringComparison.Ordinal));
        // Some more frames show that the update waits for the answer and does not call back on its
        // own.
        w.World.Frames(5);
        Assert.Equal(0, w.Called);
        var journal = w.Saved(PathUtil.ForceFileTmpLoadedPath);
        // The journal may not exist at all at this point, which is as good as one without the
        // entry.
        Assert.False(journal?.ContainsKey(English.Res) ?? false);

        // The cause must be gone before the answer, since the confirmed round tries the same write
        // again.
        File.Delete(blocker);
        w.Popups.Shown[0].Yes!();
        StepUntilCalled();
        Assert.Equal(English.Bytes, File.ReadAllBytes(w.ForcePath(English.FileName)));
        Assert.Equal(English.Md5, ABManager.Singleton.GetForceFileMD5(English.Res));
        // The written file was not fetched again.
        Assert.Equal(1, w.Hits("force", Hero));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Over_mobile_data_the_player_is_asked_first(bool yes)
    {
        Settings.Set("app.reachability", "mobile");
        w.Publish("force", [Hero, Table]);
        w.StartForced(2, 1);
        w.World.StepUntil(() => w.Popups.Shown.Count == 1);
        var (tip, confirm, decline) = w.Popups.Shown[0];
        // 5700 / 1024 is a whole-number division and gives 5; 5 / 1024f then gives 0.0048828125,
        // so the text leaves out the remainder below one KiB.
        Assert.Equal("get " + ((Hero.Bytes.Length + Table.Bytes.Length) / 1024 / 1024f).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB", tip);

        if (yes) confirm!();
        else decline!();
        // A fixed number of frames serves both answers, since declining quits and the callback
        // never comes.
        w.World.Frames(60);

        Assert.Equal(yes ? 1 : 0, w.Called);
        Assert.Equal(yes ? 0 : 1, w.Quits);
        Assert.Equal(yes ? 1 : 0, w.Hits("force", Hero));
    }

    [Fact]
    public void Over_mobile_data_with_nothing_due_nobody_is_asked()
    {
        Settings.Set("app.reachability", "mobile");
        // Version 1 is already in the package, so nothing is due and the update ends without a
        // question.
        w.Publish("force", [new Listed("old.9", Bytes("in the package"), 1)]);
        w.StartForced(2, 1);
        StepUntilCalled();
        Assert.Empty(w.Popups.Shown);
    }

    [Fact]
    public void A_list_that_never_arrives_is_fetched_four_more_times_before_the_question_and_a_broken_one_asks_at_once()
    {
        // Nothing is published, so each request for the list fails: one at first and four repeats
        // make five.
        w.StartForced(2, 1);
        w.World.StepUntil(() => w.Popups.Shown.Count == 1);
        Assert.Equal(5, w.Site.Server.Hits("/force/list.json"));

        // "files" is an object where an array belongs. Such an answer is not asked for again, so
        // the count rises only from 5 to 6 before the second question.
        w.Site.Put("force/list.json", "{\"files\":{}}"u8.ToArray());
        w.Popups.Shown[0].Yes!();
        w.World.StepUntil(() => w.Popups.Shown.Count == 2);
        Assert.Equal(6, w.Site.Server.Hits("/force/list.json"));
        Assert.Contains(w.World.Lines(), l => l.StartsWith("下载失败，请检查网络链接 json 解析失败", StringComparison.Ordinal));
        Assert.Equal(0, w.Called);
    }

    /// <summary>
    /// Plain http is accepted only for a loopback host, IPv6 included. Another scheme is refused
    /// even there, and so is text that does not parse as a URL.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/force/2/", true)]
    [InlineData("http://127.0.0.1:8080/force/2/", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://cdn.example/force/2/", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("not a url", false)]
    public void Code_is_trusted_only_from_https_or_this_machine(string url, bool trusted) =>
        Assert.Equal(trusted, ListedRes.IsTrustedCodeSource(url));

    [Fact]
    public void Language_entries_of_the_list_and_the_instance_dropped_after_a_commit()
    {
        w.Publish("force", [Hero, English with { Level = 3 }, new Listed("chinese/x.9", Bytes("c"), 2)]);
        var force = w.StartForced(2, 1);
        // Null means that the list has not arrived yet, which a caller must tell apart from an
        // empty result.
        Assert.Null(force.GetToDownloadLanguageFileList("english"));
        // Stops as soon as the due files are known, so that the query falls in the middle of the
        // update, before the commit.
        w.World.StepUntil(() => force.Due.Count > 0);
        var list = force.GetToDownloadLanguageFileList("english")!;
        var entry = Assert.Single(list);
        // The name is split at the slash: "english/ui_login.9" gives the folder "english" and the
        // name "ui_login.9", and the level 3 appears as the priority.
        Assert.Equal(("english", "ui_login.9", 2, 3, (long)English.Bytes.Length), (entry.folder, entry.resName, entry.version, entry.priority, entry.size));
        Assert.Null(entry.md5);
        StepUntilCalled();
        // A caller that keeps the old instance holds a finished update; the next one has to be
        // started on the new singleton.
        Assert.NotSame(force, ForceFileList.Singleton);
    }
}
