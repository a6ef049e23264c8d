using Platform;
using Shell;

namespace Shell.Tests.resource;

public class SavedDocumentTests
{
    private static byte[] ValueBytes(string text)
    {
        var doc = new JsonData();
        doc["v"] = text;
        // tag 2, count 1, name "v" (length 1), then the value's encoding
        return SavedDocument.Encode(doc)[7..];
    }

    [Theory]
    [InlineData("5", new byte[] { 4, 5, 0, 0, 0 })]
    [InlineData("-1", new byte[] { 4, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData("1.5", new byte[] { 7, 0, 0, 0xC0, 0x3F })]
    [InlineData("2147483648", new byte[] { 5, 0, 0, 0, 0, 0, 0, 0xE0, 0x41 })]
    [InlineData("true", new byte[] { 6, 1 })]
    [InlineData("false", new byte[] { 6, 0 })]
    [InlineData("", new byte[] { 3, 0 })]
    [InlineData("-0", new byte[] { 3, 2, (byte)'-', (byte)'0' })]
    [InlineData("1e5", new byte[] { 3, 3, (byte)'1', (byte)'e', (byte)'5' })]
    [InlineData("True", new byte[] { 3, 4, (byte)'T', (byte)'r', (byte)'u', (byte)'e' })]
    [InlineData("007", new byte[] { 3, 3, (byte)'0', (byte)'0', (byte)'7' })]
    [InlineData("1.50", new byte[] { 3, 4, (byte)'1', (byte)'.', (byte)'5', (byte)'0' })]
    public void Each_value_takes_the_first_tag_that_round_trips_exactly(string text, byte[] expected)
    {
        Assert.Equal(expected, ValueBytes(text));
    }

    [Fact]
    public void Tags_and_texts_do_not_depend_on_the_machine_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(new byte[] { 7, 0, 0, 0xC0, 0x3F }, ValueBytes("1.5"));
            Assert.Equal(3, ValueBytes("1,5")[0]);
            var doc = new JsonData();
            doc["f"] = 0.25f;
            doc["d"] = 0.123456789;
            var back = SavedDocument.Decode(SavedDocument.Encode(doc));
            Assert.Equal(("0.25", "0.123456789"), ((string)back["f"], (string)back["d"]));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_fraction_exact_in_fifteen_digits_but_not_seven_is_a_double()
    {
        var bytes = ValueBytes("0.123456789");
        Assert.Equal(5, bytes[0]);
        Assert.Equal(9, bytes.Length);
        var md5 = "0123456789ABCDEF0123456789ABCDEF";
        Assert.Equal(3, ValueBytes(md5)[0]);
    }

    [Fact]
    public void Empty_object_is_five_bytes_and_a_200_byte_name_has_a_two_byte_prefix()
    {
        Assert.Equal(new byte[] { 2, 0, 0, 0, 0 }, SavedDocument.Encode(JsonData.NewObject()));
        Assert.Equal(new byte[] { 2, 0, 0, 0, 0 }, SavedDocument.Encode(new JsonData()));
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, SavedDocument.Encode(JsonData.NewArray()));

        var doc = new JsonData();
        doc[new string('n', 200)] = 1;
        var bytes = SavedDocument.Encode(doc);
        Assert.Equal(new byte[] { 0xC8, 0x01, (byte)'n' }, bytes[5..8]);
        Assert.Equal(new string('n', 200), Assert.Single(SavedDocument.Decode(bytes).Keys));
    }

    [Fact]
    public void Document_round_trips_texts_and_bytes()
    {
        var doc = JsonData.Parse("""
            {"app": 12, "ratio": 0.25, "big": 2147483648, "name": "中文 \"q\"", "flag": true,
             "md5": "9E107D9D372BB6826BD81D3542A419D6", "list": [1, "two", [], {}], "nested": {"a": {"b": "-0"}}}
            """);
        var bytes = SavedDocument.Encode(doc);
        var loaded = SavedDocument.Decode(bytes);
        Assert.Equal(doc.ToJson(), loaded.ToJson());
        Assert.Equal(bytes, SavedDocument.Encode(loaded));
    }

    [Fact]
    public void Short_integers_save_smaller_than_their_text()
    {
        var doc = new JsonData();
        for (int i = 0; i < 50; i++) doc["k" + i] = i;
        var bytes = SavedDocument.Encode(doc);
        Assert.True(bytes.Length < doc.ToJson().Length);
        Assert.Equal("49", SavedDocument.Decode(bytes)["k49"]!.Text);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_stale_trailing_bytes_are_ignored_on_load()
    {
        var dir = Directory.CreateTempSubdirectory("saved-doc-").FullName;
        try
        {
            var path = Path.Combine(dir, "sub", "local.conf");
            var big = new JsonData();
            big["long"] = new string('x', 500);
            SavedDocument.Save(path, big);
            var small = new JsonData();
            small["a"] = 1;
            SavedDocument.Save(path, small);
            Assert.Equal(SavedDocument.Encode(small), File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));

            // A file written by a writer that did not shorten it still loads as its first document.
            File.WriteAllBytes(path, [.. SavedDocument.Encode(small), 3, 200, 1, 2]);
            Assert.Equal("{\"a\":\"1\"}", SavedDocument.Load(path).ToJson());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new byte[] { 9 }, "Error deserializing JSON. Unknown tag: 9")]
    [InlineData(new byte[] { 0 }, "Error deserializing JSON. Unknown tag: 0")]
    [InlineData(new byte[0], "Error deserializing JSON. Unexpected end of data")]
    [InlineData(new byte[] { 2, 1, 0, 0, 0, 1, (byte)'a', 4, 1 }, "Error deserializing JSON. Unexpected end of data")]
    [InlineData(new byte[] { 3, 0x80, 0x80, 0x80, 0x80, 0x80, 0 }, "Error deserializing JSON. Length prefix longer than five bytes")]
    [InlineData(new byte[] { 1, 0xFF, 0xFF, 0xFF, 0x7F }, "Error deserializing JSON. Count 2147483647 exceeds the data")]
    [InlineData(new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF }, "Error deserializing JSON. Count -1 exceeds the data")]
    public void Damaged_data_is_a_clean_error(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SavedDocument.Decode(bytes));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_without_exhausting_the_stack()
    {
        // 100 000 nested one-element arrays, then a value: far beyond any real document.
        var bytes = new List<byte>();
        for (int i = 0; i < 100_000; i++) bytes.AddRange(new byte[] { 1, 1, 0, 0, 0 });
        bytes.AddRange(new byte[] { 6, 1 });
        var e = Assert.Throws<InvalidDataException>(() => SavedDocument.Decode(bytes.ToArray()));
        Assert.StartsWith("Error deserializing JSON. Nesting deeper than", e.Message);

        var ok = new JsonData();
        var node = ok;
        for (int i = 0; i < 100; i++) { var child = new JsonData(); node["c"] = child; node = child; }
        node["v"] = 1;
        Assert.Equal(ok.ToJson(), SavedDocument.Decode(SavedDocument.Encode(ok)).ToJson());
    }

    [Fact]
    public void Random_and_truncated_data_gives_only_clean_errors()
    {
        var rng = new Random(1234);
        var sample = SavedDocument.Encode(JsonData.Parse(
            "{\"a\": [1, 2.5, \"x\", true, {\"b\": 2147483648}], \"c\": {\"d\": []}, \"e\": \"中\"}"));

        for (int i = 0; i < sample.Length; i++)
            Assert.Throws<InvalidDataException>(() => SavedDocument.Decode(sample.AsSpan(0, i)));

        for (int round = 0; round < 4000; round++)
        {
            byte[] data;
            if (round % 2 == 0)
            {
                data = new byte[rng.Next(0, 64)];
                rng.NextBytes(data);
                if (data.Length > 0) data[0] = (byte)rng.Next(0, 9);
            }
            else
            {
                data = (byte[])sample.Clone();
                for (int k = rng.Next(1, 4); k > 0; k--) data[rng.Next(data.Length)] = (byte)rng.Next(256);
                data = data[..rng.Next(0, data.Length + 1)];
            }
            try { SavedDocument.Decode(data); }
            catch (InvalidDataException) { }
        }
    }
}
