using System.Text;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>
/// Sensitive-word filter throughput against a naive scan (every word compared at every position). Means are per
/// character (OperationsPerInvoke), so the ratio column compares throughput directly; the naive scan runs on a
/// slice of the same text since it is far too slow for the whole megabyte.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBench
{
    private const int TextChars = 1 << 20;
    private const int NaiveChars = 2048;
    private const int WordCount = 10_000;

    private string[] _words = [];
    private string _text = "";
    private string _slice = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        // A 3,500-character Chinese alphabet shared by the words and the text, so many positions start a word.
        char Han() => (char)(0x4E00 + random.Next(3500));
        char Latin() => (char)('a' + random.Next(26));

        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < WordCount)
        {
            var w = new StringBuilder();
            if (random.Next(5) == 0)
                for (int i = random.Next(3, 9); i > 0; i--) w.Append(Latin());
            else
                for (int i = random.Next(2, 5); i > 0; i--) w.Append(Han());
            words.Add(w.ToString());
        }
        _words = words.ToArray();

        var text = new StringBuilder(TextChars + 64);
        const string punctuation = "，。！？、 ,.!-";
        while (text.Length < TextChars)
        {
            switch (random.Next(10))
            {
                case 0: // a planted word, sometimes in capitals or with a separator inside
                    string word = _words[random.Next(_words.Length)];
                    if (random.Next(3) == 0) word = word.ToUpperInvariant();
                    if (random.Next(3) == 0 && word.Length > 1) word = word.Insert(1, "-");
                    text.Append(word);
                    break;
                case 1 or 2:
                    for (int i = random.Next(2, 8); i > 0; i--) text.Append(Latin());
                    text.Append(' ');
                    break;
                case 3:
                    text.Append(punctuation[random.Next(punctuation.Length)]);
                    break;
                default:
                    for (int i = random.Next(2, 12); i > 0; i--) text.Append(Han());
                    break;
            }
        }
        _text = text.ToString(0, TextChars);
        _slice = _text[..NaiveChars];
        IllegalWordDetection.Init(_words, false);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = NaiveChars)]
    public int NaiveScan()
    {
        int found = 0;
        string text = _slice;
        for (int p = 0; p < text.Length; p++)
            foreach (string word in _words)
                if (p + word.Length <= text.Length && string.CompareOrdinal(text, p, word, 0, word.Length) == 0) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = TextChars)]
    public string Filter() => IllegalWordDetection.Filter(_text, '*');

    [Benchmark(OperationsPerInvoke = TextChars)]
    public int Detect()
    {
        IllegalWordDetection.DetectIllegalWords(_text, false, out var found);
        return found.Count;
    }
}
