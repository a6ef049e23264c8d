/*
 * Fixes the behaviour of IllegalWordDetection with chosen examples: matching, masking, word
 * loading from lists and from a packed binary table, and loading in the background. The tables are
 * static and Init adds to them, so the constructor resets them before each test. Findings are a
 * map from start index to span length, which Findings turns into text such as "2:3". Loading
 * faults do not reach the caller as exceptions; the tests read them from a recorded console log.
 */
using System.Globalization;

namespace Framework.Tests.framework;

public class IllegalWordDetectionTests
{
    /// <summary>
    /// Upper limit for polling the background load, so that a load that never finishes fails the
    /// test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public IllegalWordDetectionTests() => IllegalWordDetection.Reset();

    private static string Findings(Dictionary<int, int> map) =>
        string.Join(",", map.OrderBy(e => e.Key).Select(e => e.Key + ":" + e.Value));

    /// <summary>
    /// The columns are the words split at '|', the text, the expected start:length pairs and the
    /// return value. The last is false even with findings, unless the whole text is a word, so
    /// callers in this mode must look at the map.
    /// </summary>
    [Theory]
    [InlineData("abc", "xxABCxx", "2:3", false)]
    [InlineData("abc", "a-b c", "0:5", false)]          // separators inside the span count
    [InlineData("abc", "ab", "", false)]
    [InlineData("abc", "ABC", "0:3", true)]             // the whole text is a word: true also outside first-hit mode
    [InlineData("abc", "a,bc", "", false)]              // the comma is no separator
    [InlineData("abc", "a\u03B1b\u3000c", "", false)]   // U+3000 is no separator
    [InlineData("abc", "a\u03B1b\u3001c-", "0:5", false)]
    [InlineData("x", "xx", "0:1,1:1", false)]
    [InlineData("x|xyz", "xyzx", "0:3,3:1", false)]     // the longer word replaces the one-character entry
    [InlineData("abc|cde", "abcde", "0:3", false)]      // the scan goes on behind a match: no overlaps
    [InlineData("AbC", "xabcx", "1:3", false)]          // words are lowered too
    [InlineData("\u00C4b", "x\u00E4bx", "", false)]     // only A to Z fold
    [InlineData("\u00C4b", "x\u00C4Bx", "1:2", false)]
    [InlineData("abcdefghij", "zzabcdefghijzz", "2:10", false)]
    [InlineData("abcdefghijk", "zzabcdefghijkzz", "", false)]        // 11 characters: out of reach
    [InlineData("abcdefghijk|zj", "zzabcdefghijkzz", "2:11", false)] // unless its tenth character ends a word
    [InlineData("abcdefghijk", "abcdefghijk", "0:11", true)]         // the whole-text test finds any length
    [InlineData("abc", "a\uFFFFabc\uFFFF", "2:3", false)]
    [InlineData("abc", "\uFFFF", "", false)]
    [InlineData("-x", "a-x", "1:2", false)]             // a separator may start a word
    [InlineData("a-b", "xa-bx", "", false)]             // but inside a word it is looked through, so only
    [InlineData("a-b", "A-B", "0:3", true)]             // the whole-text test finds such a word
    public void Detect(string words, string text, string expected, bool result)
    {
        IllegalWordDetection.Init(words.Split('|'), false);
        Assert.Equal(result, IllegalWordDetection.DetectIllegalWords(text, false, out var found));
        Assert.Equal(expected, Findings(found));
        // HasBlockWords, unlike the return value above, is true for a finding anywhere in the
        // text.
        Assert.Equal(expected != "", IllegalWordDetection.HasBlockWords(text));
    }

    [Fact]
    public void FirstHitMode_StopsAtTheFirstFinding()
    {
        IllegalWordDetection.Init(["abc", "de"], false);
        Assert.True(IllegalWordDetection.DetectIllegalWords("xdexabc", true, out var found));
        // "de" at index 1 ends the scan, so "abc" at index 4 is not reported.
        Assert.Equal("1:2", Findings(found));
        Assert.False(IllegalWordDetection.DetectIllegalWords("", true, out found));
        Assert.False(IllegalWordDetection.DetectIllegalWords(null, false, out found));
        Assert.Empty(found);
    }

    [Fact]
    public void Filter_MasksSpansInTheOriginalCase_OrReturnsTheSameText()
    {
        string clean = "nothing here";
        Assert.Same(clean, IllegalWordDetection.Filter(clean, '*')); // before any initialisation

        IllegalWordDetection.Init(["abc", "x"], false);
        // All seven characters are masked: each x is a word of its own and ABC lies between them.
        // The next case masks five, since the hyphen and the space belong to the span of "A-b C".
        Assert.Equal("xx".Replace('x', '*') + "***" + "**", IllegalWordDetection.Filter("xxABCxx", '*'));
        Assert.Equal("Hello ##### World", IllegalWordDetection.Filter("Hello A-b C World", '#'));
        // Same, not Equal: a text without findings comes back as the same instance, not as a copy.
        Assert.Same(clean, IllegalWordDetection.Filter(clean, '*'));
        Assert.Null(IllegalWordDetection.Filter(null, '*'));
    }

    [Fact]
    public void CaseFolding_IgnoresTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            IllegalWordDetection.Init(["FIX", "kid"], false);
            Assert.True(IllegalWordDetection.HasBlockWords("a fix"));
            Assert.True(IllegalWordDetection.HasBlockWords("a KID"));
            Assert.True(IllegalWordDetection.HasBlockWords("FIX"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Init_SkipsEmptyWordsAndWordsWithUFFFF_AndAddsUp()
    {
        using var log = new ConsoleRecorder();
        IllegalWordDetection.Init(null, false);
        IllegalWordDetection.Init(Array.Empty<string>(), false);
        Assert.Equal("", log.ErrorText());

        // A list that has entries but no usable one is reported, whereas null and an empty list
        // are accepted silently.
        IllegalWordDetection.Init([null, ""], false);
        Assert.Contains("no word", log.ErrorText());

        IllegalWordDetection.Init(["a\uFFFFb", "ok"], false);
        IllegalWordDetection.Init(["more"], false);
        // The word with U+FFFF is dropped alone: "ok" from the same list is loaded, and it
        // survives the second Init.
        Assert.False(IllegalWordDetection.HasBlockWords("a\uFFFFb"));
        Assert.True(IllegalWordDetection.HasBlockWords("ok"));
        Assert.True(IllegalWordDetection.HasBlockWords("xmorex"));
    }

    [Fact]
    public void Each_init_logs_its_time_and_the_number_of_words_it_newly_added()
    {
        using var host = new Platform.HeadlessHost();
        Debuger.ResetForTests();
        try
        {
            Debuger.Enabled = true;
            Debuger.SetWorking();
            using var log = new ConsoleRecorder();
            IllegalWordDetection.Init(["a", "b", "B"], false); // "B" folds onto "b"
            // Counts 1: "b" is known from the first call, the second "c" is a duplicate and the
            // empty word is skipped.
            IllegalWordDetection.Init(["b", "c", "c", ""], false);

            var lines = log.Of(Platform.LogType.Log).Where(l => l.StartsWith("敏感词初始化耗时:", StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, lines.Length);
            Assert.Matches(@"^敏感词初始化耗时:\d+ms, 有效数量:2$", lines[0]);
            Assert.Matches(@"^敏感词初始化耗时:\d+ms, 有效数量:1$", lines[1]);
        }
        finally { Debuger.ResetForTests(); }
    }

    [Fact]
    public void SkipList_HoldsThe339Separators()
    {
        string skip = IllegalWordDetection.SkipList;
        // Equal distinct and total counts show that no separator is listed twice.
        Assert.Equal(339, skip.Distinct().Count());
        Assert.Equal(339, skip.Length);
        foreach (char c in "\t\n\r !+-:;=@^_{~\u00A4\u00B7\u02C9\u0391\u03C9\u2116\u216B\u2312\u249B\u3229\u254B\u2642\uFE3F\uFFE3")
            Assert.Contains(c, skip);
        // U+03A2 and U+03C2 lie between the listed U+0391 and U+03C9, so the Greek letters are not
        // one unbroken range.
        foreach (char c in ",./<>?[\\]`09aZ\u03C2\u03A2\u250F\u3000\uFFFF")
            Assert.DoesNotContain(c, skip);
    }

    /// <summary>
    /// Builds a table as Init reads it: column count, one type byte per column, the column names,
    /// then the cells row after row with no row count. The C# type of a cell picks the writer, so
    /// it must agree with the type byte. A type 9 column takes no cell at all, and everything has
    /// to fit into 4096 bytes.
    /// </summary>
    private static byte[] Packed(byte[] types, params object[][] rows)
    {
        var buffer = new byte[4096];
        int o = 0;
        XBuffer.WriteInt(types.Length, buffer, ref o);
        foreach (byte t in types) XBuffer.WriteByte(t, buffer, ref o);
        foreach (byte t in types) XBuffer.WriteString("col" + t, buffer, ref o);
        foreach (var row in rows)
            foreach (var cell in row)
                switch (cell)
                {
                    case int i: XBuffer.WriteInt(i, buffer, ref o); break;
                    case long l: XBuffer.WriteLong(l, buffer, ref o); break;
                    case float f: XBuffer.WriteFloat(f, buffer, ref o); break;
                    case string s: XBuffer.WriteString(s, buffer, ref o); break;
                }
        return buffer[..o];
    }

    [Fact]
    public void PackedTable_ReadsTheWordColumn()
    {
        // Types: 0 int, 2 string, 1 long, 2 string, 3 four bytes, 9 no bytes.
        byte[] data = Packed([0, 2, 1, 2, 3, 9],
            [1, "note", 5L, "坏词", 1.5f],
            [2, "other", 6L, "Bad", 2.5f]);
        // Column 3 is the second string column. Reading it correctly means stepping over the cells
        // before it by their sizes, and the words in column 1 must not be loaded.
        IllegalWordDetection.Init(data, 3, false);

        Assert.True(IllegalWordDetection.HasBlockWords("一个坏词"));
        Assert.True(IllegalWordDetection.HasBlockWords("so BAD"));
        Assert.False(IllegalWordDetection.HasBlockWords("note other"));
    }

    [Fact]
    public void PackedTable_BadData_IsLogged_AndKeepsTheWordsBeforeTheFault()
    {
        using var log = new ConsoleRecorder();
        IllegalWordDetection.Init([1, 2, 3], 0, false); // 3 bytes or fewer: nothing
        IllegalWordDetection.Init((byte[]?)null, 0, false);
        Assert.Equal("", log.ErrorText());

        byte[] data = Packed([2], ["first"], ["second"]);
        // Cuts the last three bytes of "second", so its string runs past the end of the data. The
        // row before it is complete and its word stays usable.
        IllegalWordDetection.Init(data[..^3], 0, false); // truncated inside the second row
        Assert.Contains(nameof(XBufferOutOfIndexException), log.ErrorText());
        Assert.True(IllegalWordDetection.HasBlockWords("first"));
        Assert.False(IllegalWordDetection.HasBlockWords("second"));

        // Rows without bytes and impossible column counts end with an error rather than a hang or a huge array.
        IllegalWordDetection.Init(Packed([9, 9]).Concat(new byte[] { 0 }).ToArray(), 0, false);
        IllegalWordDetection.Init([0x7F, 0xFF, 0xFF, 0xFF, 0, 0], 0, false);
        IllegalWordDetection.Init([0xFF, 0xFF, 0xFF, 0xFF, 0, 0], 0, false);
        // One error for each of the three calls. In the first, a row of two type 9 columns uses up
        // no bytes, so the trailing byte would never be consumed.
        Assert.Equal(3, log.ErrorCount(nameof(InvalidDataException)));
    }

    [Fact]
    public void BackgroundInit_IsSeenWholeOrNotAtAll()
    {
        var words = Enumerable.Range(0, 20000).Select(i => "q" + i.ToString("x", CultureInfo.InvariantCulture) + "z").ToArray();
        // Joins the first and the last word of the list, so tables published halfway would show
        // one masked and the other not. The last is 19999 in hex, "q4e1fz", and the finished
        // result is "*** ******".
        string text = "q0z " + words[^1];
        IllegalWordDetection.Init(words, true);

        var deadline = DateTime.UtcNow + Bound;
        string filtered;
        do
        {
            // Filter runs while the load is still going on; until the new tables are visible it
            // must return the text unchanged.
            filtered = IllegalWordDetection.Filter(text, '*');
            Assert.True(filtered == text || filtered == new string('*', 3) + " " + new string('*', words[^1].Length),
                "half-built tables: " + filtered);
        } while (filtered == text && DateTime.UtcNow < deadline);
        // Tells a finished load from a loop that ran out of time, which would also leave with an
        // unchanged text.
        Assert.NotEqual(text, filtered);
    }
}
