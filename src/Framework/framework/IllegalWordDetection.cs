using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework;

/// <summary>
/// Finds forbidden words in player texts (names, chat) and masks them. One word set for the whole process, filled
/// cumulatively by the initialisations. Matching ignores the case of A to Z (one rule, whatever the culture) and
/// looks through separator characters placed inside a word. Initialisation and detection exclude each other, so a
/// detection never sees half-built tables.
/// </summary>
public static class IllegalWordDetection
{
    /// <summary>The separator characters: punctuation, symbols and spaces skipped inside a word.</summary>
    internal static readonly string SkipList = BuildSkipList();

    private static readonly Lock s_lock = new();
    private static WordTable s_table = new(SkipList);
    // Candidate scratch space, as long as the longest word: a longer candidate can never match.
    private static char[] s_buffer = [];
    // The findings of the scan in progress (start in the high half, length in the low half), reused under the lock
    // so that a scan allocates nothing of its own.
    private static long[] s_found = [];
    private static int s_foundCount;

    /// <summary>Adds the words of column <paramref name="badIdx"/> of a packed table.</summary>
    public static void Init(byte[]? badData, int badIdx, bool backThread)
    {
        if (backThread) Task.Run(() => Run(() => InitPacked(badData, badIdx)));
        else Run(() => InitPacked(badData, badIdx));
    }

    /// <summary>Adds the given words; missing and empty ones are skipped.</summary>
    public static void Init(string?[]? badwords, bool backThread)
    {
        if (backThread) Task.Run(() => Run(() => InitWords(badwords)));
        else Run(() => InitWords(badwords));
    }

    /// <summary>
    /// Finds the words in <paramref name="text"/>: start index -> span length (separators inside included). Returns
    /// true for a text that is itself a word, or at the first finding in first-hit mode; otherwise false, also when
    /// <paramref name="findResult"/> holds findings.
    /// </summary>
    public static bool DetectIllegalWords(string? text, bool returnWhenFindFirst, out Dictionary<int, int> findResult)
    {
        if (string.IsNullOrEmpty(text))
        {
            findResult = new Dictionary<int, int>();
            return false;
        }
        lock (s_lock)
        {
            var sink = new SpanSink();
            bool result = Scan(text, returnWhenFindFirst, ref sink);
            // Made once the findings are counted, so it never grows while they go in.
            findResult = new Dictionary<int, int>(s_foundCount);
            for (int i = 0; i < s_foundCount; i++)
            {
                long span = s_found[i];
                findResult[(int)(span >> 32)] = (int)span; // a later finding at the same start replaces the earlier
            }
            ReleaseFound();
            return result;
        }
    }

    /// <summary>The text with every found span replaced by <paramref name="mask"/>; the same instance when nothing is found.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? Filter(string? text, char mask)
    {
        if (string.IsNullOrEmpty(text)) return text;
        lock (s_lock)
        {
            var sink = new SpanSink();
            Scan(text, false, ref sink);
            if (s_foundCount == 0) return text;
            // One copy of the text, masked as it is made.
            var masked = string.Create(text.Length, (text, mask), static (chars, state) =>
            {
                state.text.AsSpan().CopyTo(chars);
                for (int i = 0; i < s_foundCount; i++)
                {
                    long span = s_found[i];
                    chars.Slice((int)(span >> 32), (int)span).Fill(state.mask);
                }
            });
            ReleaseFound();
            return masked;
        }
    }

    public static bool HasBlockWords(string? text)
    {
        var sink = new NoSink();
        return Detect(text, true, ref sink);
    }

    /// <summary>Forgets every word (tests only).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_table = new WordTable(SkipList);
            s_buffer = [];
        }
    }

    private static void Run(Func<(int processed, int added)> init)
    {
        try
        {
            var watch = Stopwatch.StartNew();
            var (processed, added) = init();
            if (processed < 0) return; // no data at all: nothing to do
            if (processed == 0)
            {
                Debuger.Err("IllegalWordDetection.Init: no word to add");
                return;
            }
            Debuger.Log(Placeholders.Fill("敏感词初始化耗时:{0}ms, 有效数量:{1}", watch.ElapsedMilliseconds, added));
        }
        catch (Exception e)
        {
            Debuger.Err(e.ToString());
        }
    }

    private static (int, int) InitWords(string?[]? words) =>
        words is null || words.Length == 0 ? (-1, 0) : AddAll(words);

    private static (int, int) InitPacked(byte[]? data, int badIdx) =>
        data is null || data.Length <= 3 ? (-1, 0) : AddAll(ReadPacked(data, badIdx));

    private static (int processed, int added) AddAll(IEnumerable<string?> words)
    {
        int processed = 0, added = 0, refused = 0;
        try
        {
            lock (s_lock)
            {
                try
                {
                    foreach (string? word in words)
                    {
                        if (string.IsNullOrEmpty(word)) continue;
                        // U+FFFF is no character: a word with it is refused, and its table entry stays empty so
                        // that texts with it scan safely.
                        if (word.Contains('\uFFFF'))
                        {
                            refused++;
                            continue;
                        }
                        processed++;
                        if (s_table.Add(LowerLatin(word))) added++;
                    }
                }
                finally
                {
                    if (s_buffer.Length < s_table.MaxLength) s_buffer = new char[s_table.MaxLength];
                }
            }
        }
        finally
        {
            // Logged outside the lock, so that no detection waits on the log.
            if (refused > 0)
                Debuger.Wrn(Placeholders.Fill("IllegalWordDetection.Init: {0} word(s) with U+FFFF skipped", refused));
        }
        return (processed, added);
    }

    /// <summary>
    /// The words of one column of a packed table: int32 column count, one type byte per column, the column
    /// names, then rows until the end, each column sized by its type (0 and 3: 4 bytes, 1: 8 bytes, 2: a string).
    /// </summary>
    private static IEnumerable<string> ReadPacked(byte[] data, int badIdx)
    {
        int offset = 0;
        int columns = XBuffer.ReadInt(data, ref offset);
        // Each column needs at least its type byte and a name count, so a larger count is corrupt data.
        if (columns < 0 || columns > (data.Length - offset) / 3)
            throw new InvalidDataException($"IllegalWordDetection.Init: bad column count {columns}");
        var types = new byte[columns];
        for (int c = 0; c < columns; c++) types[c] = XBuffer.ReadByte(data, ref offset);
        for (int c = 0; c < columns; c++) XBuffer.ReadString(data, ref offset);

        while (offset < data.Length)
        {
            int rowStart = offset;
            string? word = null;
            for (int c = 0; c < columns; c++)
            {
                switch (types[c])
                {
                    case 0 or 3: XBuffer.ReadInt(data, ref offset); break;
                    case 1: XBuffer.ReadLong(data, ref offset); break;
                    case 2:
                        string value = XBuffer.ReadString(data, ref offset);
                        if (c == badIdx) word = value;
                        break;
                }
            }
            // Rows of columns without bytes would never reach the end of the data.
            if (offset == rowStart)
                throw new InvalidDataException("IllegalWordDetection.Init: the table's rows hold no bytes");
            if (word is not null) yield return word;
        }
    }

    private static string LowerLatin(string word)
    {
        if (!word.AsSpan().ContainsAnyInRange('A', 'Z')) return word;
        return string.Create(word.Length, word, static (span, w) =>
        {
            for (int i = 0; i < w.Length; i++) span[i] = Fold(w[i]);
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static char Fold(char c) => (uint)(c - 'A') <= 'Z' - 'A' ? (char)(c | 0x20) : c;

    private static bool Detect<TSink>(string? text, bool firstHit, ref TSink sink) where TSink : struct, IMatchSink
    {
        if (string.IsNullOrEmpty(text)) return false;
        lock (s_lock) return Scan(text, firstHit, ref sink);
    }

    private static bool Scan<TSink>(string text, bool firstHit, ref TSink sink) where TSink : struct, IMatchSink
    {
        WordTable table = s_table;
        if (table.Count == 0) return false;
        char[] buffer = s_buffer; // exactly as long as the longest word
        int maxLength = table.MaxLength;
        int len = text.Length;
        // Every character code, U+FFFF included, has an entry, so the lookups below need no range checks.
        ref ulong info = ref MemoryMarshal.GetArrayDataReference(table.Info);
        ref char chars = ref MemoryMarshal.GetReference(text.AsSpan());

        if (len <= maxLength)
        {
            uint whole = WordTable.HashSeed;
            for (int i = 0; i < len; i++) whole = WordTable.Step(whole, buffer[i] = Fold(text[i]));
            if (table.IsWord(whole, new ReadOnlySpan<char>(buffer, 0, len)))
            {
                sink.Report(0, len);
                return true;
            }
        }

        int p = 0;
        while ((p = Seek(ref chars, ref info, table.Latin, p, len)) < len)
        {
            ulong ic = Unsafe.Add(ref info, Unsafe.Add(ref chars, p));
            if ((ic & WordTable.SingleBit) != 0) // the character alone is a word
            {
                sink.Report(p, 1);
                if (firstHit) return true;
            }
            int span = Extend(table, buffer, ref chars, ref info, p, len);
            if (span == 0)
            {
                p++;
                continue;
            }
            sink.Report(p, span);
            if (firstHit) return true;
            p += span; // the scan goes on behind the finding
        }
        return false;
    }

    /// <summary>
    /// Extends the candidate that starts at <paramref name="p"/> one character at a time (separators are looked
    /// through) and returns the span of the word it becomes, or 0 when it becomes none.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Extend(WordTable table, char[] buffer, ref char chars, ref ulong info, int p, int len)
    {
        ulong ic = Unsafe.Add(ref info, Unsafe.Add(ref chars, p));
        int startLen = (int)(ic >> WordTable.StartShift) & 0xFF;
        int lengths = (int)(ic >> WordTable.LengthShift) & 0xFF;
        int maxLength = buffer.Length;
        char f = Fold(Unsafe.Add(ref chars, p));
        buffer[0] = f;
        uint hash = WordTable.Step(WordTable.HashSeed, f);
        int n = 1; // candidate length, which is also the position of the next candidate character
        int last = len - 1 - p;
        for (int i = 1; i <= last; i++)
        {
            char d = Unsafe.Add(ref chars, p + i);
            ulong id = Unsafe.Add(ref info, d);
            if ((id & WordTable.SkipBit) != 0) continue;
            if (((id & WordTable.PositionMask) >> Math.Min(n, 7)) == 0) break;
            if (n >= maxLength) break; // a longer candidate can never be a word
            int k = n;
            d = Fold(d);
            buffer[n++] = d;
            hash = WordTable.Step(hash, d);
            int marks = table.Marks(hash);
            // No word goes on like this, so neither this candidate nor a longer one can match.
            if ((marks & WordTable.PrefixMark) == 0) break;
            if ((lengths >> Math.Min(k - 1, 7)) != 0 && (id & WordTable.EndBit) != 0)
            {
                if ((marks & WordTable.WordMark) != 0 && table.Contains(hash, new ReadOnlySpan<char>(buffer, 0, n)))
                    return i + 1;
            }
            else if (k > startLen) break;
        }
        return 0;
    }

    /// <summary>
    /// The first position from <paramref name="p"/> on where a word starts and the scan has something to do: the
    /// character alone is a word, or the next character that is not a separator may go on with a word of it;
    /// <paramref name="len"/> when there is none. Positions passed over could never begin a finding. Kept small
    /// and apart so that this loop, which sees nearly every character, stays in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Seek(ref char chars, ref ulong info, ulong[] latin, int p, int len)
    {
        for (; p < len; p++)
        {
            ulong ic = Unsafe.Add(ref info, Unsafe.Add(ref chars, p));
            if ((ic & 1) == 0) continue;
            if ((ic & WordTable.SingleBit) != 0) return p;
            uint l0 = LatinIndex(Unsafe.Add(ref chars, p));
            if (l0 < 26)
            {
                if (LatinMayStart(ref chars, ref info, latin, p, len, l0)) return p;
                continue;
            }
            for (int peek = p + 1; peek < len; peek++)
            {
                ulong id = Unsafe.Add(ref info, Unsafe.Add(ref chars, peek));
                if ((id & WordTable.SkipBit) != 0) continue;
                if (CanFollow(ic, id)) return p;
                break;
            }
        }
        return len;
    }

    /// <summary>
    /// Whether a word may begin with the Latin letter at <paramref name="p"/>, decided exactly by the candidate's
    /// next two characters (separators looked through) and the letter tables: a word of two letters, or one whose
    /// first three characters are these. The letters' own bits say little, as nearly every letter follows every
    /// other in some word.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool LatinMayStart(ref char chars, ref ulong info, ulong[] latin, int p, int len, uint l0)
    {
        int q = NextCounted(ref chars, ref info, p + 1, len);
        if (q >= len) return false; // the letter alone, which the caller has tested
        uint l1 = LatinIndex(Unsafe.Add(ref chars, q));
        if (l1 >= 26) return Bit(latin, WordTable.LatinOpenBase + (int)l0);
        int pair = (int)(l0 * 26 + l1);
        if (Bit(latin, WordTable.LatinPairBase + pair)) return true;
        int r = NextCounted(ref chars, ref info, q + 1, len);
        if (r >= len) return false;
        uint l2 = LatinIndex(Unsafe.Add(ref chars, r));
        if (l2 >= 26) return Bit(latin, WordTable.LatinPairOpenBase + pair);
        return Bit(latin, pair * 26 + (int)l2);
    }

    /// <summary>The first position from <paramref name="q"/> on that holds no separator; <paramref name="len"/> when none does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NextCounted(ref char chars, ref ulong info, int q, int len)
    {
        while (q < len && (Unsafe.Add(ref info, Unsafe.Add(ref chars, q)) & WordTable.SkipBit) != 0) q++;
        return q;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Bit(ulong[] bits, int i) => ((bits[i >> 6] >> i) & 1) != 0;

    /// <summary>0 to 25 for the letters a to z in either case; 26 or more for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LatinIndex(char c) => (uint)((c | 0x20) - 'a');

    /// <summary>
    /// Whether the character of info <paramref name="id"/> may be the second candidate character after a start of info <paramref name="ic"/>:
    /// it stands at position 1 or later in some word, and some word of that start goes on with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CanFollow(ulong ic, ulong id) =>
        ((id & WordTable.PositionMask) >> 1) != 0
        && ((ic >> (WordTable.SecondShift + (int)((id >> WordTable.FollowShift) & 31))) & 1) != 0;

    private interface IMatchSink
    {
        void Report(int start, int length);
    }

    /// <summary>Lets go of an outsized findings array after a huge text, so it is not kept for the whole run.</summary>
    private static void ReleaseFound()
    {
        if (s_found.Length > 1 << 16) s_found = [];
    }

    /// <summary>Collects the findings in the reused <see cref="s_found"/>; the scan's caller holds the lock.</summary>
    private readonly struct SpanSink : IMatchSink
    {
        public SpanSink() => s_foundCount = 0;

        // Out of line: findings are rare, and inlined they would crowd the scan's registers.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Report(int start, int length)
        {
            if (s_foundCount == s_found.Length) Array.Resize(ref s_found, Math.Max(64, s_found.Length * 2));
            s_found[s_foundCount++] = ((long)start << 32) | (uint)length;
        }
    }

    private readonly struct NoSink : IMatchSink
    {
        public void Report(int start, int length) { }
    }

    private static string BuildSkipList()
    {
        // Inclusive code point ranges.
        ReadOnlySpan<char> ranges =
        [
            '\u0009', '\u000A', '\u000D', '\u000D', '\u0020', '\u002B', '\u002D', '\u002D', '\u003A', '\u003B',
            '\u003D', '\u003D', '\u0040', '\u0040', '\u005E', '\u005F', '\u007B', '\u007E',
            '\u00A4', '\u00A4', '\u00A7', '\u00A8', '\u00B0', '\u00B1', '\u00B7', '\u00B7', '\u00D7', '\u00D7',
            '\u00F7', '\u00F7', '\u02C9', '\u02C9',
            '\u0391', '\u03A1', '\u03A3', '\u03A9', '\u03B1', '\u03C1', '\u03C3', '\u03C9',
            '\u2014', '\u2016', '\u2018', '\u2019', '\u201C', '\u201D', '\u2026', '\u2026', '\u2030', '\u2030',
            '\u203B', '\u203B', '\u20AC', '\u20AC', '\u2103', '\u2103', '\u2116', '\u2116',
            '\u2160', '\u216B', '\u2190', '\u2193',
            '\u2208', '\u2208', '\u220F', '\u220F', '\u2211', '\u2211', '\u221A', '\u221A', '\u221D', '\u221E',
            '\u2220', '\u2220', '\u2225', '\u2225', '\u2227', '\u222B', '\u222E', '\u222E', '\u2234', '\u2237',
            '\u223D', '\u223D', '\u2248', '\u2248', '\u224C', '\u224C', '\u2260', '\u2261', '\u2264', '\u2265',
            '\u226E', '\u226F', '\u2299', '\u2299', '\u22A5', '\u22A5', '\u2312', '\u2312',
            '\u2460', '\u2469', '\u2474', '\u249B', '\u3220', '\u3229',
            '\u2500', '\u250E', '\u2510', '\u254B',
            '\u25A0', '\u25A1', '\u25B2', '\u25B3', '\u25C6', '\u25C7', '\u25CB', '\u25CB', '\u25CE', '\u25CF',
            '\u2605', '\u2606', '\u2640', '\u2640', '\u2642', '\u2642',
            '\u3001', '\u3003', '\u3005', '\u3005', '\u3008', '\u3011', '\u3013', '\u3017', '\uFE3F', '\uFE3F',
            '\uFF01', '\uFF03', '\uFF06', '\uFF09', '\uFF0B', '\uFF0F', '\uFF1A', '\uFF20', '\uFF3B', '\uFF3D',
            '\uFF3F', '\uFF40', '\uFF5B', '\uFF5E', '\uFFE3', '\uFFE3',
        ];
        var list = new System.Text.StringBuilder(339);
        for (int i = 0; i < ranges.Length; i += 2)
            for (int c = ranges[i]; c <= ranges[i + 1]; c++) list.Append((char)c);
        return list.ToString();
    }
}
