/*
 * Compares LNumber add, multiply and divide with the same operators on long and double. Setup
 * draws one set of operand pairs and stores it three ways: raw long, LNumber made from that raw
 * value, and double. Every benchmark then walks its two arrays and folds the results into one
 * returned value, so the work can't be dropped as unused.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;

namespace Bench;

/// <summary>Fixed-point arithmetic against long and double on the same operands (per operation).</summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LNumberBench
{
    private const int N = 4096;

    private readonly long[] _a = new long[N];
    private readonly long[] _b = new long[N];
    private readonly double[] _da = new double[N];
    private readonly double[] _db = new double[N];
    private readonly LNumber[] _la = new LNumber[N];
    private readonly LNumber[] _lb = new LNumber[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same operands on every run.
        var random = new Random(42);
        for (int i = 0; i < N; i++)
        {
            // Game-sized values: within ±8192 units, so the products stay on the 64-bit paths.
            long a = random.NextInt64(-(8192L << 14), 8192L << 14);
            // The magnitude starts at 1 and the sign is applied afterwards, so no divisor is zero
            // in the Div category.
            long b = random.NextInt64(1, 8192L << 14) * (random.Next(2) == 0 ? 1 : -1);
            _a[i] = a;
            _b[i] = b;
            _la[i] = LNumber.Create_Row(a);
            _lb[i] = LNumber.Create_Row(b);
            // The raw value counts 1/16384 units (14 fraction bits): raw 24576 is 1.5.
            _da[i] = a / 16384.0;
            _db[i] = b / 16384.0;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public long LongAdd() { long s = 0; for (int i = 0; i < N; i++) s ^= _a[i] + _b[i]; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public long LNumberAdd() { long s = 0; for (int i = 0; i < N; i++) s ^= (_la[i] + _lb[i]).raw; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Add")]
    public double DoubleAdd() { double s = 0; for (int i = 0; i < N; i++) s += _da[i] + _db[i]; return s; }

    /// <summary>
    /// Multiplies raw values without scaling back, so it is a cost floor and not the same number:
    /// 16384 * 16384 gives 2^28, where the doubles give 1. Operands stay within 2^27, so products
    /// stay within 2^54.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Mul")]
    public long LongMul() { long s = 0; for (int i = 0; i < N; i++) s ^= _a[i] * _b[i]; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Mul")]
    public long LNumberMul() { long s = 0; for (int i = 0; i < N; i++) s ^= (_la[i] * _lb[i]).raw; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Mul")]
    public double DoubleMul() { double s = 0; for (int i = 0; i < N; i++) s += _da[i] * _db[i]; return s; }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("Div")]
    public long LongDiv() { long s = 0; for (int i = 0; i < N; i++) s ^= _a[i] / _b[i]; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Div")]
    public long LNumberDiv() { long s = 0; for (int i = 0; i < N; i++) s ^= (_la[i] / _lb[i]).raw; return s; }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Div")]
    public double DoubleDiv() { double s = 0; for (int i = 0; i < N; i++) s += _da[i] / _db[i]; return s; }
}
