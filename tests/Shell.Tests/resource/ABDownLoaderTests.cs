/*
 * Runs the singleton bundle downloader against a local HTTP site and checks the callbacks, the
 * server's hit counts and the files in the background folder. A test registers a file with Serve
 * or AddFile, requests it by name through Load, then steps the world until the expected events
 * have arrived or the downloader is free. Faults set on the server by URL path delay, stall,
 * corrupt or refuse a body. A fault must be set before the world is stepped, and a file must be
 * registered before it is requested.
 */
using DevServer.Http;
using Platform;

namespace Shell.Tests.resource;

public sealed class ABDownLoaderTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly ContentSite site = new();
    private readonly ABDownLoader loader = ABDownLoader.Singleton;
    /// <summary>
    /// One line per callback in call order, "tag ok name folder" or "tag failed name folder none".
    /// A null folder prints as nothing but keeps its spaces, so a root file gives "1 ok abc.9 " and
    /// "x failed x.9  none".
    /// </summary>
    private readonly List<string> events = new();

    public ABDownLoaderTests()
    {
        // The version replaces {0}, so abc.9 registered with version 3 is fetched from /3/abc.9.
        loader.SetDownLoadServers([site.Server.BaseUrl + "{0}/"]);
        loader.SetDownloadEnable(true);
    }

    public void Dispose()
    {
        // The limit is static and some tests lower it to 1, so it is put back here or it would
        // carry over into the next test.
        ABDownLoader.MaxCoroutineNum = 5;
        site.Dispose();
        world.Dispose();
    }

    /// <summary>Puts a bundle on the server under version/folder/name and registers it; gives its bytes.</summary>
    private byte[] Serve(string name, string? folder = null, int version = 1, Func<string, string?>? md5 = null)
    {
        // The folder goes into the bundle's content, so one name served in two folders gives
        // different bytes and a mix-up shows in a byte comparison.
        var bytes = LoadingWorld.BundleBytes(name, folder ?? "root");
        var key = FileEntry.KeyOf(folder, name);
        // Put returns the real MD5 of the bytes. The md5 function may turn it into another value
        // to be listed, while the body on the server stays intact.
        var real = site.Put(version + "/" + key, bytes);
        loader.AddFile(new FileEntry { folder = folder, resName = name, version = version, md5 = md5 is null ? real : md5(real) });
        return bytes;
    }

    /// <summary>
    /// The failure callback also receives a bundle. Printing whether it is null lets a test prove
    /// that a failed download hands over nothing.
    /// </summary>
    private void Load(string name, string tag, bool important = false) =>
        loader.Load(name, (n, f) => events.Add(tag + " ok " + n + " " + f), (n, f, b) => events.Add(tag + " failed " + n + " " + f + " " + (b is null ? "none" : "bundle")), important);

    [Fact]
    public void Abc_and_abc9_are_one_file_fetched_once_for_both_requests_and_written_by_rename()
    {
        var bytes = Serve("abc.9", version: 3);
        var written = new List<string>();
        loader.OnWriteComplete = written.Add;
        Load("abc", "1");
        Load("abc.9", "2");

        Assert.True(world.StepUntil(() => events.Count == 2));
        // Both answers carry the registered name, also for the request that asked for "abc"
        // without the extension.
        Assert.Equal(["1 ok abc.9 ", "2 ok abc.9 "], events);
        Assert.Equal(["abc.9"], written);
        Assert.Equal(1, site.Server.Hits("/3/abc.9"));
        Assert.Equal(bytes, File.ReadAllBytes(world.BackPath("abc.9")));
        // Only the final name is in the folder, so no temporary file was left beside it.
        Assert.Equal(["abc.9"], Directory.GetFiles(Path.Combine(world.Data, "ab")).Select(Path.GetFileName));
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void One_name_in_two_folders_is_two_files_with_their_own_urls_and_paths()
    {
        var english = Serve("a.9", "english", version: 12);
        var plain = Serve("a.9", version: 12);
        Load("english/a", "en");
        Load("a", "root");

        Assert.True(world.StepUntil(() => events.Count == 2));
        // The order of the two answers is left open, because two downloads in flight at once may
        // finish either way round.
        Assert.Contains("en ok a.9 english", events);
        Assert.Equal(1, site.Server.Hits("/12/english/a.9"));
        Assert.Equal(english, File.ReadAllBytes(world.BackPath("english/a.9")));
        Assert.Equal(plain, File.ReadAllBytes(world.BackPath("a.9")));
    }

    [Fact]
    public void Only_the_version_placeholder_of_the_base_is_filled_and_other_braces_stay()
    {
        // A format call would fail on "{1}" and "{x"; the base is filled literally.
        loader.SetDownLoadServers([site.Server.BaseUrl + "r{1}{x/{0}/"]);
        // Serve would put the file under "7/p.9", but this base adds a segment with literal
        // braces, so the file is placed and registered by hand.
        var bytes = LoadingWorld.BundleBytes("p.9", "root");
        var md5 = site.Put("r{1}{x/7/p.9", bytes);
        loader.AddFile(new FileEntry { resName = "p.9", version = 7, md5 = md5 });
        Load("p", "p");

        Assert.True(world.StepUntil(() => events.Count == 1));
        Assert.Equal(["p ok p.9 "], events);
        Assert.Equal(1, site.Server.Hits("/r{1}{x/7/p.9"));
    }

    /// <summary>Files left in the background folder, relative to it.</summary>
    private string[] Left() =>
        Directory.GetFiles(Path.Combine(world.Data, "ab"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(world.Data, "ab"), f)).Order().ToArray();

    /// <summary>
    /// The "lower" rows list the right digest in lower case and still expect a failure, so the
    /// comparison respects case. In the "right" row the listed MD5 is correct and the body is
    /// damaged.
    /// </summary>
    public static TheoryData<string, bool, bool> BadBodies => new()
    {
        // listed MD5, corrupted on the wire, requested with callbacks
        { "empty", false, true },          // the bytes are a whole, well-formed bundle
        { "lower", false, true },
        { "right", true, true },
        { "lower", false, false },         // a background request
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_body_failing_its_md5_is_not_written_gives_no_bundle_and_leaves_nothing_behind(
        string md5, bool corruptOnTheWire, bool callbacks)
    {
        // An older three-byte copy already stands at the target path. A failed download must
        // neither overwrite nor delete it, which the last two assertions check.
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(world.Data, "ab")).FullName + "/x.9", [1, 2, 3]);
        Serve("x.9", md5: real => md5 switch { "empty" => "", "lower" => real.ToLowerInvariant(), _ => real });
        if (corruptOnTheWire) site.Server.SetFault("/1/x.9", new FaultPlan { CorruptByteAt = 40 });
        var written = new List<string>();
        loader.OnWriteComplete = written.Add;
        if (callbacks) Load("x", "x");
        else loader.Load("x", null, null, false);

        // IsFree is awaited instead of an event count, because the row without callbacks never
        // adds an event.
        Assert.True(world.StepUntil(() => loader.IsFree));
        Assert.Equal(callbacks ? ["x failed x.9  none"] : [], events);
        Assert.Empty(written);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(world.BackPath("x.9")));
        Assert.Equal(["x.9"], Left());
    }

    public static TheoryData<string, string> Obstacles => new()
    {
        { "d.9", "d.9" },                     // a folder where the file should go: the rename fails
        { "english/d.9", "english" },         // a file where its folder should be: the first write fails
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_file_that_cannot_be_written_fails_without_a_bundle_and_leaves_nothing_behind(string key, string obstacle)
    {
        // "english/d.9" has its slash at 7 and splits into folder "english" and name "d.9". "d.9"
        // gives -1, so the slice starts at 0 and takes the whole name, with a null folder.
        var slash = key.IndexOf('/');
        Serve(key[(slash + 1)..], slash < 0 ? null : key[..slash]);
        if (obstacle == key) Directory.CreateDirectory(world.BackPath(obstacle));
        else File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(world.Data, "ab")).FullName + "/" + obstacle, [7]);
        var written = new List<string>();
        loader.OnWriteComplete = written.Add;
        Load(key, "d");

        Assert.True(world.StepUntil(() => events.Count == 1));
        Assert.Equal("d failed d.9 " + (slash < 0 ? "" : "english") + " none", events[0]);
        Assert.Empty(written);
        Assert.Contains(world.Errors, l => l.Contains("ab写入失败", StringComparison.Ordinal));
        // Left lists files and not folders, so a folder standing in the way gives an empty list,
        // while an obstructing file must still be there.
        Assert.Equal(obstacle == key ? [] : [obstacle], Left());
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void A_64_MiB_file_streams_to_disk_with_the_managed_heap_within_16_MiB_of_its_start()
    {
        const int MiB = 1024 * 1024, Size = 64;
        var md5 = site.PutLarge("1/big.9", Size);
        loader.AddFile(new FileEntry { resName = "big.9", version = 1, md5 = md5, size = Size * MiB });
        var written = new List<string>();
        loader.OnWriteComplete = written.Add;

        // A full collection first gives a settled starting point, so garbage from preparing the
        // file doesn't count as the download's memory.
        long heapAtStart = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        long heapPeak = heapAtStart;
        Load("big", "big");
        // The heap is sampled on each check of the condition. A peak between two samples can be
        // missed, which is why the total of allocated bytes is bounded as well.
        Assert.True(world.StepUntil(() =>
        {
            heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(forceFullCollection: false));
            return events.Count == 1;
        }, 60));

        Assert.Equal(["big ok big.9 "], events);
        Assert.Equal(["big.9"], written);
        // The lower bound is open because a collection during the download may leave the heap
        // smaller than it was at the start.
        Assert.InRange(heapPeak - heapAtStart, long.MinValue, 16 * MiB);
        // This total counts allocations on all threads and never falls. At most 32 MiB for a 64
        // MiB file means that the body was not gathered whole in managed memory.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart, 0, 32 * MiB);
        // Hashing the file comes after the measurements so that it adds nothing to them.
        Assert.Equal(md5, PathUtil.GetFileMd5(world.BackPath("big.9")));
        Assert.Equal(["big.9"], Left());
    }

    // A 2 MiB file while a body kept in memory may have 1 MiB: the listed size (and its allowance) bounds a bundle
    // that streams to disk, as it bounds a forced file; a file longer than listed is cut off.
    [Theory]
    [InlineData(2L * 1024 * 1024, true)]
    [InlineData(0L, true)]
    [InlineData(1L * 1024 * 1024, false)]
    public void A_streamed_bundle_is_bounded_by_its_listed_size_not_by_the_bound_of_bodies_in_memory(long listed, bool installs)
    {
        // Bodies kept in memory are limited to 1048576 bytes, half the length of the served file,
        // so an install shows that this limit was not applied to the stream.
        Settings.Set("web.maxBodyBytes", (1024 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var md5 = site.PutLarge("1/big.9", 2);
        // With 2 MiB listed the file fits exactly. A listed size of 0 doesn't cut it off either,
        // but with 1 MiB listed the file is longer than the size and its allowance permit.
        loader.AddFile(new FileEntry { resName = "big.9", version = 1, md5 = md5, size = listed });
        Load("big", "big");

        Assert.True(world.StepUntil(() => events.Count == 1, 30));
        Assert.Equal([installs ? "big ok big.9 " : "big failed big.9  none"], events);
        // Left throws when the folder does not exist, and a failed download need not have created
        // it.
        Assert.Equal(installs ? ["big.9"] : [], Directory.Exists(Path.Combine(world.Data, "ab")) ? Left() : []);
    }

    [Fact]
    public void A_download_cleared_on_its_way_leaves_nothing_behind_and_feeds_no_later_download()
    {
        // The first copy is listed with a wrong MD5: were its result still posted, the second download would take it.
        Serve("c.9", md5: real => real.ToLowerInvariant());
        site.Server.SetFault("/1/c.9", new FaultPlan { DelayMs = 300 });
        Load("c", "first");
        // One step gets the first request on its way, so ClearAll meets it during the server's 300
        // ms delay. The two hits asserted below depend on this.
        world.Host.Step(0.05f);
        loader.ClearAll();

        // The body is the same as before and only the listed MD5 is now right, so success shows
        // that the second download used the new entry and its own result.
        var bytes = Serve("c.9");
        loader.SetDownloadEnable(true);
        Load("c", "again");
        Assert.True(world.StepUntil(() => events.Count == 2));
        Assert.Equal(["first failed c.9  none", "again ok c.9 "], events);
        Assert.Equal(2, site.Server.Hits("/1/c.9"));
        // The abandoned download may take a moment to remove its partial file, so the folder is
        // awaited instead of checked at once.
        Assert.True(world.StepUntil(() => Left().SequenceEqual(["c.9"])));
        Assert.Equal(bytes, File.ReadAllBytes(world.BackPath("c.9")));
    }

    [Fact]
    public void A_stalled_body_ends_after_the_time_out_and_an_error_status_fails_too()
    {
        // The stall limit is set to 300 ms, so a body that stops after 10 bytes is given up well
        // within the wait below.
        Settings.Set("abDownloader.stallMs", "300");
        Serve("s.9");
        site.Server.SetFault("/1/s.9", new FaultPlan { StallAfterBytes = 10 });
        Serve("e.9");
        // One refused answer is enough to fail the request; the server would have answered a
        // second attempt normally.
        site.Server.SetFault("/1/e.9", new FaultPlan { FailTimes = 1 });
        Load("s", "s");
        Load("e", "e");

        Assert.True(world.StepUntil(() => events.Count == 2));
        Assert.Contains("s failed s.9  none", events);
        Assert.Contains("e failed e.9  none", events);
        Assert.False(File.Exists(world.BackPath("s.9")));
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void An_important_request_goes_first_without_preempting_the_one_in_flight()
    {
        // With a single worker, "slow" occupies it for 300 ms while b and c queue behind it. The
        // important c then overtakes b but not "slow".
        ABDownLoader.MaxCoroutineNum = 1;
        Serve("slow.9");
        site.Server.SetFault("/1/slow.9", new FaultPlan { DelayMs = 300 });
        Serve("b.9");
        Serve("c.9");
        Load("slow", "slow");
        Load("b", "b");
        Load("c", "c", important: true);

        Assert.True(world.StepUntil(() => events.Count == 3));
        Assert.Equal(["slow", "c", "b"], events.Select(e => e.Split(' ')[0]));
        // The count is still one, so the important request did not get an extra worker.
        Assert.Equal(1, loader.RunningWorkers);
    }

    [Fact]
    public void Switching_off_fails_every_request_at_once_while_the_download_in_flight_still_writes()
    {
        Serve("a.9");
        site.Server.SetFault("/1/a.9", new FaultPlan { DelayMs = 300 });
        Serve("b.9");
        ABDownLoader.MaxCoroutineNum = 1;
        Load("a", "a");
        Load("b", "b");
        // This step puts a in flight, while b stays queued behind the only worker.
        world.Host.Step(0.05f);

        loader.SetDownloadEnable(false);
        // Both callbacks have run by the time SetDownloadEnable returns, since no step lies
        // between the call and this check.
        Assert.Equal(["a failed a.9  none", "b failed b.9  none"], events);
        // The failed answer for a does not end its download, so the downloader still counts as
        // busy.
        Assert.False(loader.IsFree);
        Assert.True(world.StepUntil(() => File.Exists(world.BackPath("a.9"))));
        // Further steps give a second answer for a, or a late start of b, the chance to appear
        // before the counts are checked.
        world.Host.Run(10, 0.05f);
        Assert.Equal(2, events.Count);
        Assert.False(File.Exists(world.BackPath("b.9")));

        Load("c", "c"); // switched off: fails at once
        // Nothing is registered under c, so the reported name is the requested one with ".9"
        // added.
        Assert.Equal("c failed c.9  none", events[^1]);
    }

    [Fact]
    public void Failures_name_a_registered_file_by_its_own_name_and_folder()
    {
        // A name with a folder part of its own, and a language variant: the reports must not mix the two up.
        Serve("ui/main.9");
        // The delay keeps "ui/main" in flight and "english/a" queued, so switching off has to
        // report one request of each kind.
        site.Server.SetFault("/1/ui/main.9", new FaultPlan { DelayMs = 300 });
        Serve("a.9", "english");
        ABDownLoader.MaxCoroutineNum = 1;
        Load("ui/main", "m");
        Load("english/a", "en");
        world.Host.Step(0.05f);

        loader.SetDownloadEnable(false);
        // "ui/" belongs to the registered name and is reported with an empty folder, while
        // "english" is a folder of its own. Splitting the key at its slash would confuse the two.
        Assert.Equal(["m failed ui/main.9  none", "en failed a.9 english none"], events);
        Load("english/a", "off");
        Assert.Equal("off failed a.9 english none", events[^1]);
    }

    [Fact]
    public void After_ClearAll_new_requests_start_fresh_workers()
    {
        Serve("a.9");
        site.Server.SetFault("/1/a.9", new FaultPlan { DelayMs = 200 });
        Load("a", "a");
        loader.ClearAll();
        // The counters are reset inside ClearAll, without waiting for the delayed request to end.
        Assert.Equal(0, loader.RunningWorkers);
        Assert.True(loader.IsFree);

        site.Server.SetFault("/1/a.9", null);
        loader.SetDownloadEnable(true);
        Load("a", "again");
        // Load itself starts the worker, before any step is taken.
        Assert.Equal(1, loader.RunningWorkers);
        Assert.True(world.StepUntil(() => events.Contains("again ok a.9 ")));
    }

    [Fact]
    public void Unregistered_and_unsafe_names_fail_without_a_download()
    {
        // One entry climbs out of the folder through its name, the other through its folder part.
        loader.AddFile(new FileEntry { resName = "../evil.9", md5 = "00" });
        loader.AddFile(new FileEntry { folder = "..", resName = "evil.9", md5 = "00" });
        Load("../evil", "up");
        Load("missing", "missing");
        // The failures arrive inside Load, with no step taken, and an unknown name is still
        // reported with its ".9" ending.
        Assert.Equal(["up failed ../evil.9  none", "missing failed missing.9  none"], events);
        Assert.True(loader.IsFree);
    }
}
