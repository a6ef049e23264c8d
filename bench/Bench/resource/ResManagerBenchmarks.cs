using System.Text;
using BenchmarkDotNet.Attributes;
using Platform;
using Shell;

namespace Bench.resource;

/// <summary>
/// The hot paths of the resource manager on a loaded bundle: a request answered from the loaded table, and a
/// counted fetch balanced by its return. The baseline is a plain dictionary lookup of the same name.
/// </summary>
[MemoryDiagnoser]
public class ResManagerBenchmarks
{
    private HeadlessHost? host;
    private ResManager res = null!;
    private readonly Dictionary<string, object> plain = new(StringComparer.Ordinal);
    private readonly Action<string> onLoaded = _ => { };

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var bytes = new BundleWriter("hero").AddText("text", "x")
            .Add("hero", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"hero\"}")).ToArray();
        res = ResManager.ResetForTests((name, done, _) => done(name, Bundle.LoadFromMemory(bytes)), _ => null);
        res.SetGCPolicy(() => { });
        res.Request("hero", null);
        plain["hero"] = new object();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Bundle.UnloadAll(true);
        host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool DictionaryLookup() => plain.TryGetValue("hero", out _);

    [Benchmark]
    public void RequestLoaded() => res.Request("hero", onLoaded);

    [Benchmark]
    public object? GetLoadedObjThenReturnObj()
    {
        var text = res.GetLoadedObj("hero", "text");
        res.ReturnObj("hero");
        return text;
    }
}
