using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The shell's own MD5 (bundle payloads and every downloaded file are checked with it) against the system's
/// crypto library, on a download-sized buffer.
/// </summary>
[MemoryDiagnoser]
public class Md5Benchmarks
{
    [Params(4 * 1024, 1024 * 1024)]
    public int Bytes;

    private byte[] _data = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Bytes];
        new Random(3).NextBytes(_data);
    }

    [Benchmark(Baseline = true)]
    public byte[] SystemMd5() => System.Security.Cryptography.MD5.HashData(_data);

    [Benchmark]
    public byte[] ShellMd5() => Md5.HashData(_data);
}
