/*
 * Pins down how JsonData builds, parses, converts and writes documents. Scalars are held as text,
 * so numbers keep their spelling and the writer quotes them; the conversion operators turn that
 * text into numbers and booleans when asked. Malformed input makes Parse throw FormatException and
 * TryParse return false. The size test changes the global Settings and resets them afterwards,
 * while the others work only on nodes they make themselves.
 */
using Platform;

namespace Platform.Tests.Json;

public class JsonDataTests
{
    [Fact]
    public void Members_keep_insertion_order_and_a_repeated_name_replaces_in_place()
    {
        var doc = new JsonData();
        doc["b"] = 1;
        doc["a"] = "x";
        doc["c"] = true;
        // The repeated name takes its new value in its first slot, so b still leads the keys and
        // is written as 2.
        doc["b"] = 2;
        Assert.True(doc.IsObject);
        Assert.Equal(new[] { "b", "a", "c" }, doc.Keys);
        Assert.Equal("{\"b\":\"2\", \"a\":\"x\", \"c\":\"true\"}", doc.ToJson());
    }

    [Fact]
    public void Parsed_text_keeps_order_numbers_as_written_and_reads_null_as_empty()
    {
        // The text opens with a byte order mark, which the parser has to skip. It also repeats z,
        // whose last value 7 takes the place of 1.50 at the front.
        var doc = JsonData.Parse("\uFEFF{\"z\": 1.50, \"y\": [true, null, -3], \"x\": {\"k\": \"v\"}, \"z\": 7}");
        Assert.Equal(new[] { "z", "y", "x" }, doc.Keys);
        Assert.Equal("7", doc["z"]!.Text);
        Assert.Equal("true", doc["y"]![0].Text);
        Assert.Equal("", doc["y"]![1].Text);
        Assert.Equal(-3, (int)doc["y"]![2]);
        Assert.Equal("v", (string)doc["x"]!["k"]);
        // Read as a number and printed again this would become 1.5; the kept zero shows that the
        // source spelling survives.
        Assert.Equal("1.50", JsonData.Parse("[1.50]")[0].Text);
    }

    /// <summary>
    /// The cases are an object never closed, a trailing comma, no value at all, and text left over
    /// after a complete value.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("")]
    [InlineData("[1] x")]
    public void Malformed_text_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => JsonData.Parse(text));
        Assert.False(JsonData.TryParse(text, out _));
    }

    [Fact]
    public void Nesting_beyond_the_bound_is_a_format_error()
    {
        // 65 nested arrays are one level too many, while the same shape with 64 parses, which
        // fixes the bound exactly.
        var deep = new string('[', 65) + new string(']', 65);
        Assert.Throws<FormatException>(() => JsonData.Parse(deep));
        Assert.Equal(JsonType.Array, JsonData.Parse(new string('[', 64) + new string(']', 64)).Type);
    }

    /// <summary>
    /// The doubled backslashes leave the escapes in the JSON text, so it is the parser that decodes
    /// them and meets the unpaired surrogate.
    /// </summary>
    public static TheoryData<string> NotUnicodeTexts => new()
    {
        "[\"\\uDADA\"]",          // lone high surrogate escape
        "[\"a\\uDC00b\"]",         // lone low surrogate escape
        "{\"\\uD800\": 1}",        // in a name
        "[\"\\uD800\\u0041\"]",   // high surrogate followed by no low one
    };

    [Theory, MemberData(nameof(NotUnicodeTexts))]
    public void Text_that_is_not_valid_unicode_is_refused_never_thrown_past_TryParse(string text)
    {
        Assert.False(JsonData.TryParse(text, out var doc));
        Assert.Null(doc);
        Assert.Throws<FormatException>(() => JsonData.Parse(text));
    }

    [Fact]
    public void A_lone_surrogate_in_the_text_itself_is_refused()
    {
        // Here the surrogate is a char of the string itself, so it reaches the parser without any
        // escape being decoded.
        var text = "[\"a" + '\uD800' + "\"]";
        Assert.False(JsonData.TryParse(text, out _));
        Assert.Throws<FormatException>(() => JsonData.Parse(text));
    }

    [Theory]
    [InlineData(new byte[] { 0x5B, 0x22, 0xFF, 0x22, 0x5D })]             // ["\xFF"]
    [InlineData(new byte[] { 0x5B, 0x22, 0xC0, 0xAF, 0x22, 0x5D })]       // overlong encoding
    [InlineData(new byte[] { 0x5B, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x5D })] // an encoded surrogate
    [InlineData(new byte[] { 0x7B, 0x22, 0xE4, 0xB8, 0x22, 0x3A, 0x31, 0x7D })] // a cut-off character in a name
    [InlineData(new byte[] { 0x5B, 0x22, 0x5C, 0x75, 0x44, 0x41, 0x44, 0x41, 0x22, 0x5D })] // ["\uDADA"] as bytes
    public void Bytes_that_are_not_utf8_are_a_format_error(byte[] utf8)
    {
        // The last row is valid UTF-8 byte for byte and fails only when its escape is decoded to
        // an unpaired surrogate.
        Assert.Throws<FormatException>(() => JsonData.Parse(utf8));
    }

    [Fact]
    public void Surrogate_pairs_and_other_characters_read_as_written()
    {
        // The escaped name and the escaped pair decode to the same strings as characters written
        // directly, so the member is found under é.
        var doc = JsonData.Parse("{\"\\u00e9\": [\"\\uD83D\\uDE00\", \"中\", \"😀\"]}");
        Assert.Equal("é", doc.Keys.Single());
        Assert.Equal(["😀", "中", "😀"], doc["é"]!.Elements.Select(e => e.Text!).ToArray());
        Assert.Equal("😀", (string)JsonData.Parse("[\"😀\"]"u8)[0]);
    }

    [Fact]
    public void Text_larger_than_the_document_bound_is_refused_before_parsing()
    {
        try
        {
            // Sixteen bytes pass and seventeen do not: twelve characters with two quotes and two
            // brackets make 16, and one character more makes 17.
            Settings.Set("json.maxDocumentBytes", "16");
            Assert.Equal(2, JsonData.Parse("[\"0123456789ab\"]").Count + 1);
            Assert.Throws<FormatException>(() => JsonData.Parse("[\"0123456789abc\"]"));
            Assert.Throws<FormatException>(() => JsonData.Parse("[\"0123456789abc\"]"u8));
            // The bound counts UTF-8 bytes even when the input is a string: eight letters of two
            // bytes and four ASCII marks exceed 16.
            Assert.Throws<FormatException>(() => JsonData.Parse("[\"éééééééé\"]")); // 10 characters, 20 bytes
            Assert.False(JsonData.TryParse("[\"0123456789abc\"]", out _));
        }
        finally
        {
            // Settings outlive the test, so the small bound is cleared even when an assertion
            // fails; otherwise later parses of longer texts would be refused.
            Settings.Reset();
        }
    }

    [Fact]
    public void A_parsed_document_behaves_like_a_built_one()
    {
        // Twelve members take the indexed path; "k3" repeats and keeps its first place with the last value.
        var members = string.Join(", ", Enumerable.Range(0, 12).Select(i => $"\"k{i}\": {{\"v\": [{i}, \"s{i}\"]}}"));
        var text = "{" + members + ", \"k3\": \"last\"}";
        var doc = JsonData.Parse(text);
        Assert.Equal(12, doc.Count);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "k" + i), doc.Keys);
        Assert.Equal("last", (string)doc["k3"]);
        Assert.Equal("s11", (string)doc["k11"]!["v"]![1]);
        // Repeated reads must give the same node, or a change made through one lookup would be
        // lost to the next. The Add on k7 below relies on this.
        Assert.Same(doc["k5"], doc["k5"]);
        Assert.Same(doc["k5"]!["v"]![0], doc["k5"]!["v"]!.Elements[0]);

        doc.Remove("k0");
        doc["new"] = 1;
        doc["k7"]!["v"]!.Add(true);
        // One member removed and one added leave twelve, with k1 now first and the new name at the
        // end.
        Assert.Equal(12, doc.Count);
        Assert.Equal("k1", doc.Keys.First());
        Assert.Equal("new", doc.Keys.Last());
        Assert.Equal("[ \"7\", \"s7\", \"true\" ]", doc["k7"]!["v"]!.ToJson());
        Assert.Equal(doc.ToJson(), JsonData.Parse(doc.ToJson()).ToJson());
    }

    [Fact]
    public void Readers_on_several_threads_see_the_same_parsed_document()
    {
        var text = "[" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"{{\"a\": [{i}, {{\"b\": \"{i}\"}}]}}")) + "]";
        var expected = JsonData.Parse(text).ToJson();
        for (int round = 0; round < 20; round++)
        {
            // A fresh parse each round makes the threads the first readers of the document, so
            // anything built on first read would be built under contention.
            var doc = JsonData.Parse(text);
            var seen = new string[8];
            Parallel.For(0, seen.Length, t => seen[t] = doc.ToJson());
            Assert.All(seen, s => Assert.Equal(expected, s));
        }
    }

    /// <summary>
    /// The int reading takes whole numbers only, so 1.5 gives 0 and not 1. As a boolean, text is
    /// true unless it is empty or spells false in either case shown, so abc is true although it is
    /// 0 as a number.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42.0, true)]
    [InlineData("-7", -7, -7.0, true)]
    [InlineData("1.5", 0, 1.5, true)]
    [InlineData("abc", 0, 0.0, true)]
    [InlineData("", 0, 0.0, false)]
    [InlineData("false", 0, 0.0, false)]
    [InlineData("FALSE", 0, 0.0, false)]
    [InlineData("True", 0, 0.0, true)]
    public void Values_read_as_numbers_and_booleans(string text, int asInt, double asDouble, bool asBool)
    {
        JsonData v = text;
        Assert.Equal(asInt, (int)v);
        Assert.Equal(asDouble, (double)v);
        Assert.Equal(asBool, (bool)v);
    }

    [Fact]
    public void Absent_members_read_as_defaults()
    {
        var doc = JsonData.Parse("{\"list\": [1]}");
        Assert.Null(doc["missing"]);
        // The indexer returned null, so the conversion operators themselves have to accept a null
        // node and give the default.
        Assert.Equal("", (string)doc["missing"]);
        Assert.Equal(0, (int)doc["missing"]);
        Assert.False((bool)doc["missing"]);
        // An array read as an int gives 0, and asking it for a named member gives null; neither
        // throws.
        Assert.Equal(0, (int)doc["list"]);
        Assert.Null(doc["list"]!["k"]);
    }

    /// <summary>
    /// 123456.7 just fits in seven digits and stays plain, while 1e7 would need eight and turns to
    /// exponent form, with at least two exponent digits. Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(-0f, "0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e7f, "1E+07")]
    [InlineData(1.234568e-6f, "1.234568E-06")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(123456.7f, "123456.7")]
    public void Floats_use_seven_digits_and_exponent_form(float value, string text)
    {
        Assert.Equal(text, ((JsonData)value).Text);
    }

    [Fact]
    public void Doubles_ints_and_booleans_have_their_text_forms()
    {
        Assert.Equal("0.1", ((JsonData)0.1).Text);
        // One past the largest int, so the value must be written without passing through an int.
        // 1e15 on the next line needs sixteen digits and turns to exponent form.
        Assert.Equal("2147483648", ((JsonData)2147483648d).Text);
        Assert.Equal("1E+15", ((JsonData)1e15).Text);
        Assert.Equal("0", ((JsonData)(-0d)).Text);
        Assert.Equal("-12", ((JsonData)(-12)).Text);
        Assert.Equal("false", ((JsonData)false).Text);
    }

    [Fact]
    public void Compact_text_quotes_every_value_and_escapes_only_what_it_must()
    {
        var doc = new JsonData();
        doc["n"] = 5;
        // Covers the short escapes and U+0001, which has none and needs the four-digit form. The
        // letters outside ASCII are written as they are.
        doc["s"] = "a\"b\\c\b\t\n\f\r\u0001é中";
        // An empty array is written with two spaces inside, an empty object with none.
        doc["e"] = JsonData.NewArray();
        doc["o"] = JsonData.NewObject();
        var arr = JsonData.NewArray();
        arr.Add(1);
        arr.Add("x");
        doc["a"] = arr;
        Assert.Equal(
            "{\"n\":\"5\", \"s\":\"a\\\"b\\\\c\\b\\t\\n\\f\\r\\u0001é中\", \"e\":[  ], \"o\":{}, \"a\":[ \"1\", \"x\" ]}",
            doc.ToJson());
        // What we write, our reader reads back to the same texts.
        Assert.Equal(doc.ToJson(), JsonData.Parse(doc.ToJson()).ToJson());
    }

    [Fact]
    public void Indented_text_has_the_same_content()
    {
        var doc = JsonData.Parse("{\"a\": [1, {\"b\": false}], \"c\": {}}");
        // Parsing the indented text and writing it compactly removes the layout, so only a
        // difference in content could fail here.
        Assert.Equal(doc.ToJson(), JsonData.Parse(doc.ToIndentedJson()).ToJson());
        Assert.Contains('\n', doc.ToIndentedJson());
    }

    [Fact]
    public void Wrong_use_of_a_node_is_refused()
    {
        JsonData value = "x";
        Assert.Throws<InvalidOperationException>(() => value["k"] = 1);
        Assert.Throws<InvalidOperationException>(() => value.Add(1));
        // A new node has no fixed kind: the first Add makes it an array, and from then on a named
        // member is refused.
        var arr = new JsonData();
        arr.Add(1);
        Assert.True(arr.IsArray);
        Assert.Throws<InvalidOperationException>(() => arr["k"] = 1);
    }

    [Fact]
    public void Conversions_read_naturally_in_expressions()
    {
        var doc = JsonData.Parse("{\"n\": 41, \"s\": \"x\", \"f\": \"false\", \"r\": 0.5}");
        int next = doc["n"] + 1;
        string s = doc["s"];
        double half = doc["r"];
        Assert.Equal(42, next);
        Assert.True(doc["s"] == "x");
        Assert.True(doc["missing"] == null);
        Assert.Equal("x", s);
        Assert.Equal(0.5, half);
        // The member holds the string "false", not the literal, and still reads as false.
        Assert.False(doc["f"]);
        // Joined to a string the node gives its text, whereas adding 1 above made it an int.
        Assert.Equal("n=41", "n=" + doc["n"]);
        doc["list"] = new JsonData();
        // The empty node already stored in doc becomes an array in place, so the parent sees the
        // change.
        doc["list"]!.Add("a");
        Assert.True(doc["list"]!.IsArray);
    }
}
