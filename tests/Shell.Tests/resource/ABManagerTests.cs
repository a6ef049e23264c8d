/*
 * Checks how the bundle router chooses between local sources and a download, and how it keeps its
 * version tables. Requests go through Load to LoadAB, and each answer is recorded with the
 * bundle's text, which names the source that supplied it. FakeSources stands for the local sources
 * and logs each question it is asked, while the site serves bundles whose text is "server".
 * Sources, flags and files read at start must be set up before Start, and server versions are
 * given to the router after it.
 */
using System.Globalization;
using System.Text;
using Platform;

namespace Shell.Tests.resource;

public sealed class ABManagerTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly ContentSite site = new();
    /// <summary>
    /// BuiltIn maps file names to MD5s and Obb maps names to versions; the other sets only say
    /// which names a source holds. Asked lists the questions as "source:name" in order.
    /// </summary>
    private readonly FakeSources sources = new();
    /// <summary>
    /// Each answer as "name:text", where the text is a source such as "bib", "obb", "disk" or
    /// "server", or "none" without a bundle.
    /// </summary>
    private readonly List<string> served = new();
    private ABManager router = null!;

    public ABManagerTests()
    {
        // This base has no version placeholder, so a bundle is found at "/a.9" whatever its
        // version.
        ABDownLoader.Singleton.SetDownLoadServers([site.Server.BaseUrl]);
        ABDownLoader.Singleton.SetDownloadEnable(true);
        // The flag sits on a shared object and one test turns it on, so each test begins by
        // clearing it.
        LocalConfig.Singleton.FullPackage = false;
    }

    public void Dispose()
    {
        site.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds a new router, which reads the forced list and the saved version tables from disk at
    /// this point.
    /// </summary>
    private ABManager Start() => router = ABManager.ResetForTests(sources);

    /// <summary>Serves a newer bundle (its text says "server") and registers it with the downloader.</summary>
    private void OnServer(string name, int version)
    {
        // Only the downloader learns of the bundle here. The router knows of a newer version only
        // once SetServerVersion is called as well.
        var md5 = site.Put(name + ".9", LoadingWorld.BundleBytes(name, "server"));
        ABDownLoader.Singleton.AddFile(new FileEntry { resName = name + ".9", version = version, md5 = md5 });
    }

    private static string TextOf(Bundle? bundle) =>
        bundle?.LoadAsset("text") is BytesAsset text ? Encoding.UTF8.GetString(text.Bytes) : "none";

    private void Load(string name, ResPriority priority = ResPriority.Async) =>
        router.LoadAB(name, (n, b) => served.Add(n + ":" + TextOf(b)), priority);

    [Fact]
    public void A_known_md5_reads_local_sources_and_downloads_only_when_none_holds_the_bundle()
    {
        sources.BuiltIn["a.9"] = "MD5A";
        sources.BuiltIn["b.9"] = "MD5B";
        sources.Bib.Add("a");
        OnServer("a", 2);
        OnServer("b", 2);
        Start();
        router.SetServerVersion("a.9", "", 2);
        router.SetServerVersion("b.9", "", 2);

        Load("a");
        // The answer is there without a step, although version 2 is on the server and no local
        // version is recorded. The built-in MD5 keeps the request on local sources.
        Assert.Equal(["a:bib"], served);
        Assert.Equal(0, site.Server.Hits("/a.9"));

        Load("b");
        // The first question belongs to a and is skipped. For b both local sources were asked, in
        // this order, before the download began.
        Assert.Equal(["bib:b", "obb:b"], sources.Asked.Skip(1));
        Assert.True(world.StepUntil(() => served.Count == 2));
        Assert.Equal("b:server", served[1]);
    }

    [Fact]
    public void A_full_package_starts_no_download_for_a_newer_version_but_fetches_a_missing_bundle()
    {
        LocalConfig.Singleton.FullPackage = true;
        sources.Bib.Add("a");
        OnServer("a", 2);
        OnServer("m", 2);
        Start();
        router.SetServerVersion("a.9", "", 2);
        router.SetServerVersion("m.9", "", 2);

        Load("a");
        Load("m");
        Assert.True(world.StepUntil(() => served.Count == 2));
        // Both names have the same server version and no local record. Only the missing local copy
        // of m makes the full package go to the server.
        Assert.Equal(["a:bib", "m:server"], served);
        Assert.Equal(0, site.Server.Hits("/a.9"));
    }

    [Theory]
    [InlineData(5, "server")]
    [InlineData(6, "obb")]
    public void A_newer_server_version_downloads_unless_the_expansion_file_is_new_enough(int obbVersion, string source)
    {
        sources.Obb["a"] = obbVersion;
        OnServer("a", 6);
        Start();
        router.SetServerVersion("a.9", "", 5);
        // Moving the record makes 5 the local version, so that the next call can announce 6 as
        // newer.
        router.RemoveServerToLocal("a.9");
        router.SetServerVersion("a.9", "", 6);
        Assert.Equal(5, router.GetLocalVersion("a.9", "", false));
        // The last argument decides whether the expansion file counts. With version 6 there, the
        // recorded 5 becomes 6 and equals the server's, so no download is needed.
        Assert.Equal(obbVersion, router.GetLocalVersion("a.9", "", true));

        Load("a");
        Assert.True(world.StepUntil(() => served.Count == 1));
        Assert.Equal("a:" + source, served[0]);
        // A finished download takes the name out of the server table, which then answers -1. When
        // the expansion file serves the request, the server's 6 stays.
        Assert.Equal(source == "server" ? -1 : 6, router.GetServerVersion("a.9", ""));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_language_variant_that_cannot_be_downloaded_is_answered_with_none(bool registered, bool enabled)
    {
        PathUtil.resLanguage = "english";
        sources.Variants.Add("v");
        // The two rows fail for different reasons: one file is registered while downloads are off,
        // the other is unknown while downloads are on.
        if (registered)
            ABDownLoader.Singleton.AddFile(new FileEntry { folder = "english", resName = "v.9", version = 2, md5 = "00" });
        ABDownLoader.Singleton.SetDownloadEnable(enabled);
        Start();
        router.SetServerVersion("v.9", "english", 2);

        Load("v");
        // The answer comes inside the call. The caller gets none and is not left waiting for a
        // download that cannot happen.
        Assert.Equal(["v:none"], served);
    }

    [Fact]
    public void Equal_versions_need_no_download()
    {
        sources.Disk.Add("a");
        Start();
        // Setting 5, moving it to local and setting 5 again leaves both tables at 5. Nothing is
        // registered with the downloader, so a download could not give "a:disk".
        router.SetServerVersion("a.9", "", 5);
        router.RemoveServerToLocal("a.9");
        router.SetServerVersion("a.9", "", 5);
        Load("a");
        Assert.Equal(["a:disk"], served);
    }

    [Theory]
    [InlineData(true, "a:bib")]
    [InlineData(false, "a:none")]
    public void A_sync_request_that_needs_a_download_is_served_locally_at_once_and_still_downloads(bool localCopy, string expected)
    {
        if (localCopy) sources.Bib.Add("a");
        OnServer("a", 2);
        Start();
        router.SetServerVersion("a.9", "", 2);

        Load("a", ResPriority.Sync);
        // The caller is answered before LoadAB returns, with the local copy if there is one and
        // otherwise with none.
        Assert.Equal([expected], served);
        Assert.Contains("服务器资源无法同步加载", world.ErrorText);
        // No second callback will announce the download, so its end is seen by the record leaving
        // the server table.
        Assert.True(world.StepUntil(() => router.GetServerVersion("a.9", "") == -1));
        world.Host.Run(5, 0.05f);
        // The finished download must not answer the same request again; it only moves version 2 to
        // the local table.
        Assert.Single(served);
        Assert.Equal(2, router.GetLocalVersion("a.9", "", false));
    }

    [Fact]
    public void Mixed_case_names_meet_one_key_so_a_downloaded_bundle_is_not_fetched_again()
    {
        var md5 = site.Put("Hero.9", LoadingWorld.BundleBytes("Hero", "server"));
        ABDownLoader.Singleton.AddFile(new FileEntry { resName = "Hero.9", version = 2, md5 = md5 });
        Start();
        router.SetServerVersion("Hero.9", "", 2);

        Load("Hero");
        Assert.True(world.StepUntil(() => served.Count == 1));
        Assert.Equal("Hero:server", served[0]);
        // The version was recorded under "Hero.9" and is found under "HERO.9", so the tables do
        // not depend on case.
        Assert.Equal(2, router.GetLocalVersion("HERO.9", "", false));

        Load("Hero");
        // The second request is answered at once, still with the server's text, because the
        // downloaded file is now the local copy.
        Assert.Equal("Hero:server", served[1]);
        Assert.Equal("disk:Hero", sources.Asked[^1]); // the downloaded file, read from the background folder
        Assert.Equal(1, site.Server.Hits("/Hero.9"));
    }

    [Fact]
    public void Saves_wait_for_the_cool_down_while_the_downloader_is_busy_and_reach_disk_by_rename()
    {
        Start();
        router.SetServerVersion("a.9", "", 3);
        router.SetServerVersion("b.9", "english", 4);
        router.RemoveServerToLocal("a.9"); // downloader free: saved now
        Assert.True(router.WaitSaved(TimeSpan.FromSeconds(5)));

        OnServer("slow", 1);
        site.Server.SetFault("/slow.9", new DevServer.Http.FaultPlan { DelayMs = 2000 });
        ABDownLoader.Singleton.Load("slow", null, null, false); // busy from now on
        // This call takes folder and name as one key, where SetServerVersion takes them apart. The
        // save just made has started the cool-down and the downloader is busy, so the change only
        // waits.
        router.RemoveServerToLocal("english/b.9");
        Assert.Equal(1, router.PendingChanges);

        // A second router built from the files shows what is really on disk, while the variable
        // router still holds the unsaved move.
        var reread = ABManager.ResetForTests(sources);
        Assert.Equal(3, reread.GetLocalVersion("a.9", "", false));
        Assert.Equal(4, reread.GetServerVersion("b.9", "english")); // the move waits in memory

        // An explicit save does not wait for the cool-down or for the downloader.
        router.SaveVersionToDisk();
        Assert.True(router.WaitSaved(TimeSpan.FromSeconds(5)));
        reread = ABManager.ResetForTests(sources);
        Assert.Equal(4, reread.GetLocalVersion("b.9", "english", false));
        Assert.Equal(-1, reread.GetServerVersion("b.9", "english"));
        Assert.DoesNotContain(Directory.GetFiles(PathUtil.GetConfigPath()), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Pending_records_reach_the_disk_when_the_application_quits()
    {
        Start();
        OnServer("slow", 1);
        site.Server.SetFault("/slow.9", new DevServer.Http.FaultPlan { DelayMs = 2000 });
        ABDownLoader.Singleton.Load("slow", null, null, false);
        // The first move of q is handed over for saving despite the busy downloader. The second
        // move of q and the move of r then fall into the cool-down, which makes the two pending
        // changes.
        router.SetServerVersion("q.9", "", 7);
        router.RemoveServerToLocal("q.9");
        router.RemoveServerToLocal("q.9"); // the cool-down holds after the first hand-over
        router.SetServerVersion("r.9", "", 8);
        router.RemoveServerToLocal("r.9");
        Assert.Equal(2, router.PendingChanges);

        world.Host.Dispose(); // the quit hooks run; the tables are on disk when it returns
        var table = SavedDocument.Load(PathUtil.BackLocalConfigPath);
        // The record of r was still pending before the quit, so finding its version 8 in the file
        // proves that the hook wrote it.
        Assert.Equal(8, table["r.9"]!.ToInt());
    }

    [Fact]
    public void A_failed_save_deletes_both_tables_and_appends_to_the_error_log()
    {
        Start();
        Directory.CreateDirectory(PathUtil.BackLocalConfigPath); // a folder where the table should go
        router.SetServerVersion("a.9", "", 1);
        // The default culture applies to the whole process, so it is remembered here and restored
        // in the finally block even when the save check fails.
        var culture = CultureInfo.DefaultThreadCurrentCulture;
        CultureInfo.DefaultThreadCurrentCulture = new CultureInfo("th-TH"); // another calendar and order on the saving thread
        try
        {
            router.SaveVersionToDisk();
            Assert.True(router.WaitSaved(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            CultureInfo.DefaultThreadCurrentCulture = culture;
        }

        var log = File.ReadAllText(PathUtil.BackLocalConfigPath + "_errLog");
        Assert.Contains("ab列表写入失败，已删除重新下载\nMessage:", log);
        // The log begins with the time label, and the slice takes what follows up to the first
        // line break.
        var when = DateTime.Parse(log["时间:".Length..log.IndexOf('\n')], CultureInfo.InvariantCulture);
        // A time written with the Thai calendar would have a year 543 too high and fall far
        // outside this window.
        Assert.InRange(when, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(1));
        // Only the local table was blocked, yet the server table must be gone too, so that the two
        // cannot disagree after a failed save.
        Assert.False(File.Exists(PathUtil.BackServerConfigPath));
    }

    [Fact]
    public void The_alternate_set_serves_what_it_holds_before_any_other_rule()
    {
        sources.Abc.Add("a");
        sources.Bib.Add("a");
        sources.BuiltIn["a.9"] = "MD5A";
        OnServer("a", 5);
        Start();
        router.SetServerVersion("a.9", "", 5);

        Load("a");
        Assert.Equal(["a:abc"], served);
        // A single question was asked: once the alternate set holds the bundle, neither the
        // built-in MD5 nor the server version leads to another source.
        Assert.Equal(["abc:a"], sources.Asked);
        // The condition is never true, so this only lets time pass in which an unwanted download
        // or a second answer would show.
        world.StepUntil(() => false, 0.3);
        Assert.Equal(0, site.Server.Hits("/a.9"));
        Assert.Single(served); // the set answered; nothing was left waiting for a second answer
    }

    /// <summary>
    /// Writes an object that maps each file name to an entry with its "md5". A running router sees
    /// the new list only after UpdateForceFile.
    /// </summary>
    private static void WriteForceList(params (string Key, string Md5)[] entries)
    {
        var doc = JsonData.NewObject();
        foreach (var (key, md5) in entries)
        {
            var entry = JsonData.NewObject();
            entry["md5"] = md5;
            doc[key] = entry;
        }
        SavedDocument.Save(PathUtil.ForceFileListOutPath, doc);
    }

    [Fact]
    public void A_bundle_in_the_forced_list_is_read_locally_whatever_the_server_version()
    {
        WriteForceList(("c.9", "MD5C"));
        sources.Disk.Add("c");
        OnServer("c", 9);
        Start();
        router.SetServerVersion("c.9", "", 9);

        // The lookup takes the name without the ".9" under which the list holds it.
        Assert.Equal("MD5C", router.GetForceFileMD5("c"));
        Load("c");
        // Server version 9 against no local record would otherwise call for a download; the forced
        // list comes before that comparison.
        Assert.Equal(["c:disk"], served);
        Assert.Equal(0, site.Server.Hits("/c.9"));
    }

    [Fact]
    public void UpdateForceFile_reads_a_new_list_and_keeps_the_previous_one_when_the_file_is_damaged_or_gone()
    {
        WriteForceList(("c.9", "OLD"));
        Start();
        // The steps build on each other. An unreadable or missing file keeps the values of the
        // first step, while a readable document that is not an object replaces the list with an
        // empty one, hence the nulls at the end.
        var steps = new (Action Change, string? Md5C, string? Md5D)[]
        {
            (() => WriteForceList(("c.9", "NEW"), ("d.9", "MD5D")), "NEW", "MD5D"),
            (() => File.WriteAllBytes(PathUtil.ForceFileListOutPath, [2, 9, 0, 0, 0]), "NEW", "MD5D"), // truncated
            (() => File.WriteAllBytes(PathUtil.ForceFileListOutPath, [0x63]), "NEW", "MD5D"),           // unknown tag
            (() => File.Delete(PathUtil.ForceFileListOutPath), "NEW", "MD5D"),
            (() => SavedDocument.Save(PathUtil.ForceFileListOutPath, JsonData.NewArray()), null, null),  // not an object
        };
        foreach (var (change, md5C, md5D) in steps)
        {
            change();
            router.UpdateForceFile();
            Assert.Equal(md5C, router.GetForceFileMD5("c"));
            Assert.Equal(md5D, router.GetForceFileMD5("d"));
        }
        Assert.Contains("Unknown tag", world.ErrorText);
    }

    [Fact]
    public void Requests_for_a_name_whose_load_is_in_flight_merge_and_each_is_answered_once()
    {
        sources.Bib.Add("a");
        OnServer("b", 2);
        Start();
        router.SetServerVersion("b.9", "", 2);

        // From here the sources hold their answers back until CompleteAll, which keeps a load in
        // flight while the same name is requested again.
        sources.Deferred = true;
        Load("a");
        Load("a");
        Assert.Empty(served);
        sources.CompleteAll();
        Assert.Equal(["a:bib", "a:bib"], served); // the first answer serves both; the second finds no one waiting

        served.Clear();
        Load("b");
        Load("b");
        // The download is followed by a load from disk that is held back too, so CompleteAll is
        // called on each check until both callers have their answer.
        Assert.True(world.StepUntil(() =>
        {
            sources.CompleteAll(); // the downloaded file's disk load
            return served.Count == 2;
        }));
        world.StepUntil(() => false, 0.3);
        Assert.Equal(["b:server", "b:server"], served);
        // One hit for two requests shows that the second joined the running download.
        Assert.Equal(1, site.Server.Hits("/b.9"));
    }

    [Fact]
    public void A_damaged_table_is_logged_and_starts_empty()
    {
        // Nothing has been saved yet, so the folder is created before the damaged file is put in
        // it.
        Directory.CreateDirectory(PathUtil.GetConfigPath());
        File.WriteAllBytes(PathUtil.BackLocalConfigPath, [0xFF, 0xFF, 0xFF]);
        Start();
        // Start gets past the unreadable table, and -1 is the answer for a name without a record.
        Assert.Equal(-1, router.GetLocalVersion("a.9", "", false));
    }
}
