/*
 * Each round resets the shared static tables, loads two random lists with separate Init calls and
 * builds a PlainRules from both lists together, so adding up across calls is tested as well. Each
 * text then goes through both implementations in full and first-hit mode and through both filters.
 * The random seed is fixed, so a failure comes back on the next run, and the assertion message
 * carries the words and the text. A deliberate change to the matching rules has to be made in
 * PlainRules too.
 */
namespace Framework.Tests.framework;

/// <summary>
/// The detection's table shortcuts must not change a single result: random word lists and texts over a small
/// alphabet (letters in both cases, separators, a Chinese character, U+FFFF) are checked against a plain
/// transcription of the matching rules.
/// </summary>
public class IllegalWordDetectionOracleTests
{
    public IllegalWordDetectionOracleTests() => IllegalWordDetection.Reset();

    /// <summary>
    /// The doubled a and b make matches more likely. The hyphen, the space and U+03B1 are
    /// separators, the dot is not, and a word containing U+FFFF is refused.
    /// </summary>
    private const string Alphabet = "aabbcdeAB-. \u4E2D\u03B1x\uFFFF";

    [Fact]
    public void RandomCases_MatchThePlainRules()
    {
        var random = new Random(20261230);
        for (int round = 0; round < 400; round++)
        {
            IllegalWordDetection.Reset();
            var first = RandomWords(random);
            var second = RandomWords(random);
            IllegalWordDetection.Init(first, false);
            IllegalWordDetection.Init(second, false);
            var oracle = new PlainRules(first.Concat(second));

            for (int t = 0; t < 25; t++)
            {
                // The first text is a listed word itself, to reach the whole-text test that random
                // texts seldom hit.
                string text = t == 0 && first.Length > 0 ? first[0] : RandomText(random, random.Next(0, 40));
                foreach (bool firstHit in new[] { false, true })
                {
                    bool expected = oracle.Detect(text, firstHit, out var expectedMap);
                    bool actual = IllegalWordDetection.DetectIllegalWords(text, firstHit, out var actualMap);
                    string context = $"words [{string.Join("|", first.Concat(second))}] text \"{text}\" firstHit {firstHit}";
                    Assert.True(expected == actual, context);
                    // Sorted by position because a Dictionary promises no order.
                    Assert.True(expectedMap.OrderBy(e => e.Key).SequenceEqual(actualMap.OrderBy(e => e.Key)),
                        context + $": expected {Show(expectedMap)}, got {Show(actualMap)}");
                }
                Assert.Equal(oracle.Filter(text, '*'), IllegalWordDetection.Filter(text, '*'));
            }
        }
    }

    private static string Show(Dictionary<int, int> map) => string.Join(",", map.OrderBy(e => e.Key).Select(e => e.Key + ":" + e.Value));

    /// <summary>
    /// Gives 1 to 11 words, about one in twelve of them empty. Two thirds of the rest have 1 to 3
    /// characters and one third 1 to 12, long enough to pass the eight-bit limits of the tables.
    /// </summary>
    private static string[] RandomWords(Random random) =>
        Enumerable.Range(0, random.Next(1, 12)).Select(_ =>
            random.Next(12) == 0 ? "" : RandomText(random, random.Next(1, random.Next(3) == 0 ? 13 : 4))).ToArray();

    private static string RandomText(Random random, int length) =>
        new(Enumerable.Range(0, length).Select(_ => Alphabet[random.Next(Alphabet.Length)]).ToArray());

    /// <summary>The matching rules as plainly as they can be written: bit tables, a word set, no shortcuts.</summary>
    private sealed class PlainRules
    {
        private readonly HashSet<string> _words = new(StringComparer.Ordinal);
        /// <summary>
        /// Bit j is set when the character stands at index j of some word; index 7 and above share
        /// bit 7.
        /// </summary>
        private readonly byte[] _fastCheck = new byte[65536];
        /// <summary>
        /// Indexed by a word's first character: bit l - 1 stands for length l, with 8 and more
        /// sharing bit 7.
        /// </summary>
        private readonly byte[] _fastLength = new byte[65536];
        /// <summary>
        /// The longest word length for a first character, capped at 8. The word "ab" alone gives 2
        /// for 'a'.
        /// </summary>
        private readonly byte[] _startCache = new byte[65536];
        private readonly bool[] _endCache = new bool[65536];
        private readonly bool[] _skip = new bool[65536];

        public PlainRules(IEnumerable<string> words)
        {
            foreach (char c in IllegalWordDetection.SkipList) _skip[c] = true;
            foreach (string raw in words)
            {
                if (string.IsNullOrEmpty(raw) || raw.Contains('\uFFFF')) continue;
                string word = Lower(raw);
                for (int j = 0; j < word.Length; j++) _fastCheck[word[j]] |= (byte)(1 << Math.Min(j, 7));
                int l = Math.Min(8, word.Length);
                _fastLength[word[0]] |= (byte)(1 << (l - 1));
                if (_startCache[word[0]] < l) _startCache[word[0]] = (byte)l;
                _endCache[word[^1]] = true;
                _words.Add(word);
            }
        }

        private static string Lower(string s) => new(s.Select(c => c is >= 'A' and <= 'Z' ? (char)(c + 32) : c).ToArray());

        public bool Detect(string text, bool firstHit, out Dictionary<int, int> result)
        {
            result = new Dictionary<int, int>();
            if (string.IsNullOrEmpty(text)) return false;
            text = Lower(text);
            if (_words.Contains(text))
            {
                result[0] = text.Length;
                return true;
            }
            int len = text.Length;
            // A first character that starts no word is passed over at once; for a text of one
            // character this already ends the scan.
            int p = (_fastCheck[text[0]] & 1) != 0 ? 0 : 1;
            while (p < len)
            {
                while ((_fastCheck[text[p]] & 1) == 0 && p < len - 1) p++;
                char c = text[p];
                // A one-character word is noted but the scan goes on, so that a longer word from
                // the same start can overwrite the entry.
                if (_startCache[c] != 0 && (_fastLength[c] & 1) != 0)
                {
                    result[p] = 1;
                    if (firstHit) return true;
                }
                var candidate = new System.Text.StringBuilder().Append(c);
                int skipped = 0;
                bool matched = false;
                for (int i = 1; i <= len - 1 - p; i++)
                {
                    char d = text[p + i];
                    if (_skip[d]) { skipped++; continue; }
                    // Index of d within the word, not counting separators. In "a-b c" the c has i
                    // = 4 and k = 2, and the recorded length i + 1 = 5 covers the separators.
                    int k = i - skipped;
                    // The shift also keeps the bits of later indexes, so d passes if it stands at
                    // k or further on in some word. This is a coarse filter; the word set decides.
                    if ((_fastCheck[d] >> Math.Min(k, 7)) == 0) break;
                    candidate.Append(d);
                    if ((_fastLength[c] >> Math.Min(k - 1, 7)) != 0 && _endCache[d])
                    {
                        if (_words.Contains(candidate.ToString()))
                        {
                            result[p] = i + 1;
                            if (firstHit) return true;
                            p = p + i + 1;
                            matched = true;
                            break;
                        }
                    }
                    else if (k > _startCache[c]) break;
                }
                if (!matched) p++;
            }
            // In full mode the findings are in the map while the result stays false; true is kept
            // for a whole-text match or a first hit.
            return false;
        }

        public string Filter(string text, char mask)
        {
            Detect(text, false, out var found);
            if (found.Count == 0) return text;
            var chars = text.ToCharArray();
            // Lowering keeps the length, so positions found in the lowered text fit the text as
            // given, and unmasked characters keep their case.
            foreach (var (start, length) in found) chars.AsSpan(start, length).Fill(mask);
            return new string(chars);
        }
    }
}
