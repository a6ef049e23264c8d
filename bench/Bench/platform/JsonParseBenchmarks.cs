using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform;

namespace Bench;

/// <summary>
/// Parsing a remote document with <see cref="JsonData"/> against <see cref="JsonNode.Parse(ReadOnlySpan{byte}, JsonNodeOptions?, System.Text.Json.JsonDocumentOptions)"/>
/// of the same bytes (the baseline of its category), and the same parse followed by reading every value once.
/// The document is a file list as the servers send them: an object with a few members and an array of
/// entries with a language-qualified name, version, size, level and MD5. Goal: parse within 1.5x of the
/// baseline in both time and allocated bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class JsonParseBenchmarks
{
    [Params(1, 20)]
    public int Megabytes;

    private byte[] _document = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var sb = new StringBuilder("{\"version\":\"1.3.207\",\"urls\":[\"https://cdn1.example/ab/\",\"https://cdn2.example/ab/\"],\"files\":[");
        for (int i = 0; sb.Length < Megabytes * 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"res\":\"").Append(i % 5 == 0 ? "zh_tw/" : "").Append("ui_panel_").Append(i)
              .Append("\",\"ver\":").Append(random.Next(1, 60))
              .Append(",\"size\":").Append(random.Next(1_000, 3_000_000))
              .Append(",\"level\":").Append(random.Next(0, 3))
              .Append(",\"md5\":\"").Append(Convert.ToHexString(Guid.NewGuid().ToByteArray())).Append("\"}");
        }
        sb.Append("]}");
        _document = Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public object? JsonNodeParse() => JsonNode.Parse(_document);

    [Benchmark, BenchmarkCategory("Parse")]
    public object JsonDataParse() => JsonData.Parse(_document);

    [Benchmark(Baseline = true), BenchmarkCategory("ParseAndRead")]
    public long JsonNodeParseAndRead()
    {
        var doc = JsonNode.Parse(_document)!;
        long sum = doc["version"]!.GetValue<string>().Length;
        foreach (var file in doc["files"]!.AsArray())
        {
            sum += file!["res"]!.GetValue<string>().Length + file["md5"]!.GetValue<string>().Length;
            sum += file["ver"]!.GetValue<int>() + file["size"]!.GetValue<int>() + file["level"]!.GetValue<int>();
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("ParseAndRead")]
    public long JsonDataParseAndRead()
    {
        var doc = JsonData.Parse(_document);
        long sum = ((string)doc["version"]).Length;
        foreach (var file in doc["files"]!.Elements)
        {
            sum += ((string)file["res"]).Length + ((string)file["md5"]).Length;
            sum += (int)file["ver"] + (int)file["size"] + (int)file["level"];
        }
        return sum;
    }
}
