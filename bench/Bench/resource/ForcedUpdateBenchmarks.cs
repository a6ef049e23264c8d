using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Http;
using Framework;
using Platform;
using Shell;

namespace Bench.resource;

/// <summary>
/// A forced update of 500 files of 4 KiB to 1 MiB (sizes spread evenly on a log scale) from the development server on
/// 127.0.0.1: list, downloads with every MD5 and size checked, temp-and-rename writes, journal and commit, the headless
/// host stepped about once a millisecond. The baseline fetches the same files with a plain HttpClient, as many at once as
/// the fetcher runs, into a folder.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class ForcedUpdateBenchmarks
{
    private const int Files = 500;
    private const int MinBytes = 4 * 1024, MaxBytes = 1024 * 1024;
    private string root = "", builtIn = "", data = "";
    private ContentServer? server;
    private readonly List<string> keys = new();
    private HeadlessHost? host;
    private HttpClient? client;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-force-site-").FullName;
        builtIn = Directory.CreateTempSubdirectory("bench-force-builtin-").FullName;
        var random = new Random(17);
        var list = JsonData.NewArray();
        for (int i = 0; i < Files; i++)
        {
            int size = (int)Math.Round(MinBytes * Math.Pow((double)MaxBytes / MinBytes, i / (double)(Files - 1)));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var key = "f" + i + ".9";
            keys.Add(key);
            var path = Path.Combine(root, "force", "2", key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var entry = JsonData.NewObject();
            entry["res"] = key;
            entry["md5"] = PathUtil.GetMd5(bytes);
            entry["ver"] = 2;
            entry["size"] = size;
            list.Add(entry);
        }
        var doc = JsonData.NewObject();
        doc["files"] = list;
        File.WriteAllBytes(Path.Combine(root, "force", "list.json"), Encoding.UTF8.GetBytes(doc.ToJson()));
        server = new ContentServer(new ContentServerOptions { Root = root });
        server.StartAsync().GetAwaiter().GetResult();
        client = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ThreadHandler.StopAll();
        Directory.Delete(root, true);
        Directory.Delete(builtIn, true);
    }

    [IterationSetup]
    public void Fresh()
    {
        data = Directory.CreateTempSubdirectory("bench-force-data-").FullName;
        host = new HeadlessHost(data, builtIn);
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        WWWLoader.ResetForTests();
        ForceManager.Reset();
        ForceFileList.ResetForTests();
        ABManager.ResetForTests(null);
    }

    [IterationCleanup]
    public void Drop()
    {
        host?.Dispose();
        Directory.Delete(data, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClient()
    {
        var folder = Path.Combine(data, "plain");
        Directory.CreateDirectory(folder);
        long total = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = WWWLoader.Singleton.MaxCorNum };
        Parallel.ForEachAsync(keys, options, async (key, cancel) =>
        {
            var bytes = await client!.GetByteArrayAsync(server!.BaseUrl + "force/2/" + key, cancel).ConfigureAwait(false);
            await File.WriteAllBytesAsync(Path.Combine(folder, key), bytes, cancel).ConfigureAwait(false);
            Interlocked.Add(ref total, bytes.Length);
        }).GetAwaiter().GetResult();
        return total;
    }

    /// <summary>The headless clock runs 20 times the wall clock: the fetcher's 0.1 s poll becomes 5 ms, its 5 s stall limit 250 ms.</summary>
    [Benchmark]
    public long ForcedUpdate() => Run(20);

    /// <summary>The clock at wall speed, as a window host runs it: every file waits for the fetcher's 0.1 s polls.</summary>
    [Benchmark]
    public long ForcedUpdateRealClock() => Run(1);

    private long Run(double speed)
    {
        bool done = false;
        var force = ForceFileList.Singleton;
        force.Reset(2);
        force.SetUrlList([server!.BaseUrl + "force/list.json"]);
        force.SetDownloadUrl([server.BaseUrl + "force/{0}/"]);
        force.CheckUpdate(1, () => done = true);
        var end = DateTime.UtcNow.AddMinutes(2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!done)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("forced update did not finish");
            Thread.Sleep(1);
            double now = watch.Elapsed.TotalSeconds;
            host!.Step((float)((now - last) * speed));
            last = now;
        }
        if (SavedDocument.Load(PathUtil.ForceFileListOutPath).Count != Files) throw new InvalidOperationException("not every file committed");
        return force.TotalSize;
    }
}
