/*
 * Times loading a fixed set of bundle files that Setup writes once to a temporary folder. Fresh
 * gives each iteration a new router and a resource manager that loads through it and looks
 * dependencies up in the deps table, and Unload drops the loaded bundles afterwards, so one
 * iteration's loads are not left over for the next. The two request benchmarks count callbacks and
 * throw if some do not come, so an incomplete load cannot pass as a fast one.
 */
using BenchmarkDotNet.Attributes;
using Framework;
using Platform;
using Shell;

namespace Bench.resource;

/// <summary>
/// 200 small bundles in the background folder, 180 of them depending on two of 20 shared ones, loaded through the
/// resource manager, the bundle router and the disk loader, synchronously and asynchronously (frames stepped until
/// every callback came), against reading the same files with File.ReadAllBytes.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Shared = 20, Total = 200;
    private HeadlessHost? host;
    private string data = "";
    private readonly string[] names = new string[Total];
    private readonly Dictionary<string, string[]> deps = new(StringComparer.Ordinal);
    private ResManager res = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("bench-bundles-").FullName;
        var builtIn = Directory.CreateTempSubdirectory("bench-builtin-").FullName;
        host = new HeadlessHost(data, builtIn);
        new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
        Directory.CreateDirectory(Path.Combine(data, "ab"));
        for (var i = 0; i < Total; i++)
        {
            var name = names[i] = "b" + i;
            var writer = new BundleWriter(name).AddText("text", new string('x', 512));
            if (i >= Shared)
            {
                // Bundle 25 depends on b5 and b18, since 25 * 7 + 3 = 178 and 178 % 20 = 18. The
                // two never coincide, and the shared bundles have no dependencies themselves, so
                // there are no cycles.
                deps[name] = ["b" + (i % Shared), "b" + ((i * 7 + 3) % Shared)];
                foreach (var d in deps[name]) writer.AddDependency(d);
            }
            File.WriteAllBytes(Path.Combine(data, "ab", name + ".9"), writer.ToArray());
        }
        LocalConfig.Singleton.FullPackage = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        ThreadHandler.StopAll();
        // Deleted last, once the host is disposed and the threads are told to stop.
        Directory.Delete(data, true);
    }

    [IterationSetup]
    public void Fresh()
    {
        var router = ABManager.ResetForTests(null);
        res = ResManager.ResetForTests((name, done, priority) => router.LoadAB(name, done, priority),
            name => deps.TryGetValue(name, out var d) ? d : null);
        res.SetGCPolicy(() => { });
    }

    [IterationCleanup]
    public void Unload()
    {
        res.GC();
        Bundle.UnloadAll(true);
    }

    [Benchmark(Baseline = true)]
    public long ReadAllBytes()
    {
        long sum = 0;
        foreach (var name in names) sum += File.ReadAllBytes(Path.Combine(data, "ab", name + ".9")).Length;
        return sum;
    }

    [Benchmark]
    public int RequestSync()
    {
        var done = 0;
        // No frame is stepped here, so every callback must have run by the time the loop ends.
        foreach (var name in names) res.Request(name, _ => done++, ResPriority.Sync);
        return done == Total ? done : throw new InvalidOperationException("sync loads incomplete: " + done);
    }

    [Benchmark]
    public int RequestAsync()
    {
        var done = 0;
        foreach (var name in names) res.Request(name, _ => done++);
        for (var frame = 0; done < Total; frame++)
        {
            // Bounds the wait, so that a callback that never comes ends in an exception and not in
            // an endless loop.
            if (frame > 100_000) throw new InvalidOperationException("async loads incomplete: " + done);
            host!.Step();
        }
        return done;
    }
}
