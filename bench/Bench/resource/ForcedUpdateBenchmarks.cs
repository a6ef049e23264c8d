using System.Diagnostics;
using System.Globalization;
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
/// 127.0.0.1: list, downloads with every MD5 and size checked, temp-and-rename writes, journal and commit. The
/// headless host runs on the real clock (every wait, poll and delay of the update costs what it costs in a window),
/// stepped in a frame loop of its own. The baseline fetches the same files with a plain HttpClient, as many at once as
/// the fetcher runs, checks every MD5 and makes each file durable as the update does (temp file and rename, every
/// file flushed to disk before the end): the same durable work done plainly. A plain loop that only writes each
/// file into a folder is shown for information.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class ForcedUpdateBenchmarks
{
    private const int Files = 500;
    private const int MinBytes = 4 * 1024, MaxBytes = 1024 * 1024;
    private string root = "", builtIn = "", data = "";
    private ContentServer? server;
    private readonly List<(string Key, string Md5)> files = new();
    private HeadlessHost? host;
    private HttpClient? client;
    /// <summary>Milliseconds into the last update: first and last file written, journal saves, commit started; and the plain loops' last download.</summary>
    private double firstWritten, lastWritten, commitStarted, lastDownloaded;
    private int journalSaves;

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
            var md5 = PathUtil.GetMd5(bytes);
            files.Add((key, md5));
            var path = Path.Combine(root, "force", "2", key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var entry = JsonData.NewObject();
            entry["res"] = key;
            entry["md5"] = md5;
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

    /// <summary>Not durable: no MD5, and the files stay in the page cache. For information.</summary>
    [Benchmark]
    public long PlainHttpClient() => Plain(checkAndReplace: false);

    /// <summary>
    /// The baseline: the plain run with the update's guarantees, written plainly: every MD5 compared, each file written
    /// to a temp file and renamed, and all of them flushed to disk at the end (side by side, as the update's flusher does).
    /// </summary>
    [Benchmark(Baseline = true)]
    public long PlainHttpClientChecked() => Plain(checkAndReplace: true);

    /// <summary>Frames back to back, about one per millisecond: what the loop runs at when nothing holds it to the display.</summary>
    [Benchmark]
    public long ForcedUpdate() => Run(frameSeconds: 0);

    /// <summary>Frames of 1/60 s, as the window host runs them with vertical sync.</summary>
    [Benchmark]
    public long ForcedUpdate60Hz() => Run(frameSeconds: 1.0 / 60);

    /// <summary>
    /// The four runs interleaved, <paramref name="rounds"/> times in one process, each round in a rotated order: on a
    /// machine shared with other work the load then falls on all four alike, and each round gives its own ratios. Prints
    /// every round and the medians of the times and of the per-round ratios to the durable baseline and to the plain run.
    /// </summary>
    public static void Paired(int rounds)
    {
        var bench = new ForcedUpdateBenchmarks();
        var runs = new (string Name, Func<long> Run)[]
        {
            (nameof(PlainHttpClient), bench.PlainHttpClient), (nameof(PlainHttpClientChecked), bench.PlainHttpClientChecked),
            (nameof(ForcedUpdate), bench.ForcedUpdate), (nameof(ForcedUpdate60Hz), bench.ForcedUpdate60Hz),
        };
        var times = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var ratios = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var plainRatios = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var steps = new List<double[]>();
        var cpu = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var self = Process.GetCurrentProcess();
        bench.Setup();
        try
        {
            for (int round = -1; round < rounds; round++)
            {
                var ms = new Dictionary<string, double>();
                for (int i = 0; i < runs.Length; i++)
                {
                    var (name, run) = runs[(i + Math.Max(round, 0)) % runs.Length];
                    bench.Fresh();
                    self.Refresh();
                    var cpuBefore = self.TotalProcessorTime;
                    var watch = Stopwatch.StartNew();
                    run();
                    ms[name] = watch.Elapsed.TotalMilliseconds;
                    self.Refresh();
                    if (round >= 0) cpu[name].Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds);
                    bench.Drop();
                }
                // The first round warms up.
                if (round < 0) continue;
                foreach (var (name, _) in runs)
                {
                    times[name].Add(ms[name]);
                    ratios[name].Add(ms[name] / ms[nameof(PlainHttpClientChecked)]);
                    plainRatios[name].Add(ms[name] / ms[nameof(PlainHttpClient)]);
                }
                Console.WriteLine("round " + (round + 1) + ": " + string.Join(", ", runs.Select(r => r.Name + " " + ms[r.Name].ToString("F0", CultureInfo.InvariantCulture) + " ms")));
                steps.Add(bench.Phases());
            }
        }
        finally
        {
            bench.Cleanup();
        }
        Console.WriteLine("| Method | Median | Against " + nameof(PlainHttpClientChecked) + ", median [range] of the rounds | Against " + nameof(PlainHttpClient) + " | Processor time (server included) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (name, _) in runs)
            Console.WriteLine("| " + name + " | " + SameRunRatios.Median(times[name]).ToString("F1", CultureInfo.InvariantCulture) + " ms | "
                + SameRunRatios.Ratio(ratios[name]) + " | " + SameRunRatios.Ratio(plainRatios[name]) + " | " + SameRunRatios.Median(cpu[name]).ToString("F0", CultureInfo.InvariantCulture) + " ms |");
        string Step(int i) => SameRunRatios.Median(steps.Select(p => p[i]).ToList()).ToString("F0", CultureInfo.InvariantCulture);
        Console.WriteLine(nameof(ForcedUpdate) + ", medians over the rounds: first file written at "
            + Step(0) + " ms, last at " + Step(1) + " ms, commit started at " + Step(2) + " ms, " + Step(3) + " journal saves; the durable baseline's last download at "
            + Step(4) + " ms.");
    }

    /// <summary>Notes when the update's files are written, its journal saved and its commit started.</summary>
    private void TimeSteps(Stopwatch watch)
    {
        firstWritten = lastWritten = commitStarted = 0;
        journalSaves = 0;
        ForceFileList.StepReached = step =>
        {
            double at = watch.Elapsed.TotalMilliseconds;
            if (step == "file-written")
            {
                if (firstWritten == 0) firstWritten = at;
                lastWritten = at;
            }
            else if (step == "journal-saved") journalSaves++;
            else if (step == "commit-recorded") commitStarted = at;
        };
    }

    private double[] Phases() => [firstWritten, lastWritten, commitStarted, journalSaves, lastDownloaded];

    private long Plain(bool checkAndReplace)
    {
        var watch = Stopwatch.StartNew();
        var folder = Path.Combine(data, "plain");
        Directory.CreateDirectory(folder);
        long total = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = WWWLoader.Singleton.MaxCorNum };
        Parallel.ForEachAsync(files, options, async (file, cancel) =>
        {
            var bytes = await client!.GetByteArrayAsync(server!.BaseUrl + "force/2/" + file.Key, cancel).ConfigureAwait(false);
            var path = Path.Combine(folder, file.Key);
            if (checkAndReplace)
            {
                if (PathUtil.GetMd5(bytes) != file.Md5) throw new InvalidDataException(file.Key);
                AtomicFile.WriteAllBytes(path, bytes, flushToDisk: false);
            }
            else await File.WriteAllBytesAsync(path, bytes, cancel).ConfigureAwait(false);
            Interlocked.Add(ref total, bytes.Length);
        }).GetAwaiter().GetResult();
        if (checkAndReplace)
        {
            lastDownloaded = watch.Elapsed.TotalMilliseconds;
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 16 }, file => AtomicFile.FlushToDisk(Path.Combine(folder, file.Key)));
        }
        return total;
    }

    /// <summary>
    /// Runs the update to its callback on the real clock. Each frame gets the real time since the last one; with
    /// <paramref name="frameSeconds"/> above 0 the loop waits for the next frame boundary as a synced display would.
    /// </summary>
    private long Run(double frameSeconds)
    {
        bool done = false;
        var force = ForceFileList.Singleton;
        force.Reset(2);
        force.SetUrlList([server!.BaseUrl + "force/list.json"]);
        force.SetDownloadUrl([server.BaseUrl + "force/{0}/"]);
        var watch = Stopwatch.StartNew();
        if (frameSeconds == 0) TimeSteps(watch);
        force.CheckUpdate(1, () => done = true);
        double last = 0;
        long frame = 0;
        while (!done)
        {
            if (watch.Elapsed.TotalMinutes > 2) throw new TimeoutException("forced update did not finish");
            if (frameSeconds > 0)
            {
                frame++;
                var wait = frame * frameSeconds - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else Thread.Sleep(1);
            double now = watch.Elapsed.TotalSeconds;
            host!.Step((float)(now - last));
            last = now;
        }
        if (SavedDocument.Load(PathUtil.ForceFileListOutPath).Count != Files) throw new InvalidOperationException("not every file committed");
        return force.TotalSize;
    }
}
