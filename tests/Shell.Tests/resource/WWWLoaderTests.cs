using System.Text;
using DevServer.Http;
using Platform;
using Shell.Tests.startup;

namespace Shell.Tests.resource;

public class WWWLoaderTests : IDisposable
{
    private readonly StartupWorld world = new();
    private WWWLoader Loader => WWWLoader.Singleton;

    public void Dispose() => world.Dispose();

    private sealed class Result
    {
        public readonly List<(bool Ok, byte[]? Data)> Calls = new();
        public readonly List<float> Progress = new();
        public void Complete(string url, bool ok, byte[]? data) => Calls.Add((ok, data));
        public void Update(string url, float p, ulong bytes) => Progress.Add(p);
        public bool Done => Calls.Count > 0;
    }

    private Result Get(string relative, string? version = null, bool useCache = false)
    {
        var r = new Result();
        Loader.Download(world.Url(relative), r.Complete, r.Update, version, useCache, false);
        return r;
    }

    private byte[] Put(string relative, int size, byte fill = 7)
    {
        var bytes = new byte[size];
        Array.Fill(bytes, fill);
        world.Site.Put(relative, bytes);
        return bytes;
    }

    [Fact]
    public void Requests_for_one_url_merge_into_one_fetch_and_keep_the_first_version()
    {
        var body = Put("doc.json", 100);
        var first = Get("doc.json", "1");
        var second = Get("doc.json", "1");
        var third = Get("doc.json", "2");
        world.StepUntil(() => third.Done);

        Assert.Equal(1, world.Site.Server.Hits("/doc.json"));
        foreach (var r in new[] { first, second, third })
        {
            Assert.True(Assert.Single(r.Calls).Ok);
            Assert.Equal(body, r.Calls[0].Data);
            Assert.Equal(1f, r.Progress[^1]);
        }
        Assert.Contains(world.Errors, l => l == "已经有不同同版本号的www在加载了,1");
    }

    [Theory]
    [InlineData("event/mark", "7", "7")]
    [InlineData("event/mark?x=1", "7", "x=1?7")]
    [InlineData("event/mark?x=1", "", "x=1")]
    [InlineData("event/mark?x=1", null, "x=1")]
    public void The_version_is_appended_after_a_question_mark_even_after_a_query(string relative, string? version, string query)
    {
        var r = Get(relative, version);
        world.StepUntil(() => r.Done);
        Assert.Equal(query, Assert.Single(world.Site.Server.Launcher.Events));
        Assert.DoesNotContain(world.Lines(), l => l.StartsWith("www下载：", StringComparison.Ordinal) && l.Contains('?'));
    }

    [Fact]
    public void Urls_ending_in_one_file_name_share_a_cache_entry_validated_by_the_version()
    {
        Loader.UseCache = true;
        var body = Put("a/b/list.json", 64, 1);
        Put("c/list.json", 64, 2);
        var first = Get("a/b/list.json?x", "1", useCache: true);
        world.StepUntil(() => first.Done && Loader.CacheIndex.ContainsKey("list.json"));

        var second = Get("c/list.json", "1", useCache: true);
        world.StepUntil(() => second.Done);
        Assert.Equal(0, world.Site.Server.Hits("/c/list.json"));
        Assert.Equal(body, second.Calls[0].Data);
        Assert.Contains(world.Lines(), l => l.StartsWith("从缓存读取 file://", StringComparison.Ordinal));

        var third = Get("c/list.json", "2", useCache: true);
        world.StepUntil(() => third.Done && Loader.CacheIndex.TryGetValue("list.json", out var v) && v == "2");
        Assert.Equal(1, world.Site.Server.Hits("/c/list.json"));
        Assert.Equal(2, third.Calls[0].Data![0]);
        // The index on disk is the JSON array of name and version.
        var index = JsonData.Parse(File.ReadAllText(Path.Combine(world.Data, "x4", "x4.x4")));
        Assert.Equal("[ {\"name\":\"list.json\", \"ver\":\"2\"} ]", index.ToJson());
    }

    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void Only_responses_up_to_one_mebibyte_are_cached(int size, bool cached)
    {
        Loader.UseCache = true;
        Put("big.bin", size);
        var r = Get("big.bin", "1", useCache: true);
        // The file is written off the main thread before it is indexed.
        world.StepUntil(() => r.Done && (!cached || Loader.CacheIndex.ContainsKey("big.bin")));
        world.Frames(5);

        Assert.Equal(size, r.Calls[0].Data!.Length);
        Assert.Equal(cached, Loader.CacheIndex.ContainsKey("big.bin"));
        Assert.Equal(cached, File.Exists(Path.Combine(world.Data, "x4", "big.bin")));
    }

    [Fact]
    public void The_eleventh_cached_file_clears_the_whole_cache()
    {
        Loader.UseCache = true;
        for (int i = 1; i <= 10; i++)
        {
            Put("f" + i + ".json", 10);
            var r = Get("f" + i + ".json", "1", useCache: true);
            world.StepUntil(() => r.Done && Loader.CacheIndex.Count == i);
        }
        Put("f11.json", 10);
        var last = Get("f11.json", "1", useCache: true);
        world.StepUntil(() => last.Done && Loader.CacheIndex.Count == 0);

        var folder = Path.Combine(world.Data, "x4");
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_truncated_body_fails_and_is_not_cached()
    {
        Loader.UseCache = true;
        Put("cut.json", 5000);
        world.Site.Server.SetFault("/cut.json", new FaultPlan { TruncateAfterBytes = 100 });
        var r = Get("cut.json", "1", useCache: true);
        world.StepUntil(() => r.Done);
        world.Frames(10);

        Assert.Equal((false, (byte[]?)null), r.Calls[0]);
        Assert.Empty(Loader.CacheIndex);
        Assert.False(File.Exists(Path.Combine(world.Data, "x4", "cut.json")));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Progress_moves_without_a_length_and_five_seconds_without_a_byte_fail_also_with_time_stopped(float timeScale)
    {
        GameTime.TimeScale = timeScale;
        Put("slow.bin", 200_000);
        world.Site.Server.SetFault("/slow.bin", new FaultPlan { NoContentLength = true, StallAfterBytes = 50_000 });
        var r = Get("slow.bin");
        // Real seconds from the first byte on; the answer's bytes come on the server's own time.
        world.StepUntil(() => r.Done || r.Progress.Any(p => p > 0));
        double sawBytes = GameTime.RealtimeSinceStartupExact;
        world.StepUntil(() => r.Done, seconds: 20);

        Assert.InRange(r.Progress.Max(), 0.01f, 0.99f);
        Assert.Equal((false, (byte[]?)null), r.Calls[0]);
        Assert.True(GameTime.RealtimeSinceStartupExact - sawBytes > 5);
        Assert.Contains(world.Errors, l => l.StartsWith("自定义超时>,5,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_worker_starts_its_next_request_as_the_last_arrives_and_still_times_a_stalled_one_out()
    {
        var bodies = Enumerable.Range(0, 4).Select(i => Put("c" + i + ".bin", 1000 + i, (byte)i)).ToArray();
        world.Site.Server.SetFault("/c3.bin", new FaultPlan { NoContentLength = true, StallAfterBytes = 500 });
        // Two workers for four URLs: one takes c0, the second c1, and c2 and c3 wait.
        var results = Enumerable.Range(0, 4).Select(i => Get("c" + i + ".bin")).ToArray();
        Assert.Equal(2, Loader.Workers);
        Assert.Equal(2, Loader.Waiting.Count);

        // No frame runs, so only the arrived requests can have started the waiting ones.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (world.Site.Server.Hits("/c3.bin") == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.Equal(1, world.Site.Server.Hits("/c3.bin"));
        Assert.Empty(Loader.Waiting);

        world.StepUntil(() => results[..3].All(r => r.Done));
        for (int i = 0; i < 3; i++)
        {
            var (ok, data) = Assert.Single(results[i].Calls);
            Assert.True(ok);
            Assert.Equal(bodies[i], data);
        }
        world.StepUntil(() => results[3].Done, seconds: 20);
        Assert.Equal((false, (byte[]?)null), results[3].Calls[0]);
        Assert.Contains(world.Errors, l => l.StartsWith("自定义超时>,5,", StringComparison.Ordinal) && l.EndsWith("c3.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_url_behind_a_plain_one_is_still_served_from_the_cache()
    {
        Loader.UseCache = true;
        var cached = Put("list.json", 64, 1);
        var first = Get("list.json", "1", useCache: true);
        world.StepUntil(() => first.Done && Loader.CacheIndex.ContainsKey("list.json"));
        Put("plain.bin", 5000);

        // The idle worker runs only in a frame, so a new one takes the plain URL at once and the cached one waits.
        var plain = Get("plain.bin");
        var again = Get("list.json", "1", useCache: true);
        Assert.Equal(["http://127.0.0.1:" + world.Site.Server.Port + "/list.json"], Loader.Waiting);
        // The plain answer arrives with no frame run: it must not take the cached URL along.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (world.Site.Server.Hits("/plain.bin") == 0 && DateTime.UtcNow < end) Thread.Sleep(5);
        Thread.Sleep(300);
        world.StepUntil(() => plain.Done && again.Done);

        Assert.Equal(1, world.Site.Server.Hits("/list.json"));
        Assert.Equal(cached, again.Calls[0].Data);
        Assert.Contains(world.Lines(), l => l.StartsWith("从缓存读取 file://", StringComparison.Ordinal));
    }

    [Fact]
    public void Workers_retire_after_thirty_idle_seconds_of_game_time_but_not_while_time_stands_still()
    {
        Put("doc.json", 10);
        var r = Get("doc.json");
        world.StepUntil(() => r.Done);
        Assert.Equal(1, Loader.Workers);

        GameTime.TimeScale = 0;
        world.Frames(40, dt: 1f);
        Assert.Equal(1, Loader.Workers);
        GameTime.TimeScale = 1;
        world.Frames(31, dt: 1f);
        Assert.Equal(0, Loader.Workers);
    }

    [Fact]
    public void A_priority_url_goes_ahead_of_the_waiting_ones()
    {
        world.Site.Server.SetFault("/held.json", new FaultPlan { DelayMs = 2000 });
        // A worker starts only while more URLs wait than workers run, so some of these wait.
        for (int i = 0; i < 6; i++) Get("held.json?" + i);
        var waiting = Loader.Waiting.ToList();
        Assert.NotEmpty(waiting);
        int workers = Loader.Workers;
        Loader.Download(world.Url("first.json"), null, null, null, false, true);

        // It went to the head, so the worker it brought took it rather than the oldest waiting URL.
        Assert.Equal(workers + 1, Loader.Workers);
        Assert.Equal(waiting, Loader.Waiting);
    }

    [Fact]
    public void The_bytes_form_without_a_callback_requests_nothing()
    {
        Loader.DownLoad(world.Url("doc.json"), (Action<byte[]?>?)null, null);
        Assert.Equal(0, Loader.Workers);
        Assert.Empty(Loader.Waiting);
        // The cache folder exists from the first request on, cache or not.
        Loader.DownLoad(world.Url("doc.json"), (string? _) => { }, null);
        Assert.True(Directory.Exists(Path.Combine(world.Data, "x4")));
    }

    [Theory]
    [InlineData("http://h/a/b/list.json?x", "list.json")]
    [InlineData("http://h/c/list.json", "list.json")]
    [InlineData("http://h/a/", null)]
    [InlineData("http://h/x4.x4", null)]
    [InlineData("http://h/a/..?v", null)]
    [InlineData("http://h/a:b", null)]
    public void Cache_names_are_plain_file_names_other_than_the_index(string url, string? name) =>
        Assert.Equal(name, Loader.CacheName(url));

    [Fact]
    public void An_index_that_names_paths_outside_the_folder_deletes_nothing_there()
    {
        var folder = Path.Combine(world.Data, "x4");
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(world.Data, "keep.txt");
        File.WriteAllText(outside, "keep");
        File.WriteAllText(Path.Combine(folder, "x4.x4"), """[ {"name":"../keep.txt","ver":"1"}, {"name":"ok.json","ver":"1"} ]""");
        File.WriteAllText(Path.Combine(folder, "ok.json"), "{}");

        Loader.ClearCache();
        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(folder, "ok.json")));
        Assert.False(File.Exists(Path.Combine(folder, "x4.x4")));
    }

    [Fact]
    public void Plain_http_to_another_machine_is_refused()
    {
        var r = new Result();
        Loader.Download("http://192.0.2.1/version.json", r.Complete, null, "1", false, false);
        world.StepUntil(() => r.Done);
        Assert.False(r.Calls[0].Ok);
        Assert.Contains(world.Errors, l => l.StartsWith("plain http refused", StringComparison.Ordinal) && l.EndsWith("\nhttp://192.0.2.1/version.json", StringComparison.Ordinal));
    }
}
