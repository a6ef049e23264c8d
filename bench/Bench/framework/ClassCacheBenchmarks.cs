using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>Taking a holder from the class cache and giving it back, beside plain allocation.</summary>
[MemoryDiagnoser]
public class ClassCacheBenchmarks
{
    private TwoParam<int, object>? _sink;

    [Benchmark(Baseline = true)]
    public TwoParam<int, object> Allocate()
    {
        var holder = new TwoParam<int, object>();
        holder.value1 = 1;
        return _sink = holder;
    }

    [Benchmark]
    public TwoParam<int, object>? NewThenDelete()
    {
        var holder = ClassCacheManager.New<TwoParam<int, object>>();
        holder.value1 = 1;
        _sink = holder;
        ClassCacheManager.Delete(ref holder);
        return holder;
    }
}
