/*
 * Converts a JSON tree to bytes and back, in memory or through a file. Encoding walks the tree
 * recursively and appends to one stream: a tag byte, then a payload whose layout depends on the
 * tag. Decoding mirrors that walk with a cursor over the input, so the two sides must agree on
 * each tag, field order and width. Integers and floating-point numbers are little-endian, string
 * lengths are variable-length prefixes, and scalars return to the tree as text.
 */
using System.Buffers.Binary;
using System.Text;
using Platform;

namespace Shell;

/// <summary>
/// The binary tagged form of every JSON document kept on disk. Each value is stored under the
/// narrowest tag whose conversion gives its text back exactly, so loading restores the same texts.
/// Decoding bounds nesting and checks every count and length against the bytes that remain, so a
/// damaged or hostile file is an <see cref="InvalidDataException"/>, never a huge allocation or a
/// stack overflow.
/// </summary>
public static class SavedDocument
{
    /// <summary>
    /// These numbers are part of the disk format: renumbering one would make existing files decode
    /// wrongly, and a new kind needs an unused number plus a branch in both EncodeValue or
    /// EncodeNode and ReadNode.
    /// </summary>
    private const byte TagArray = 1, TagObject = 2, TagText = 3, TagInt = 4, TagDouble = 5, TagBool = 6, TagFloat = 7;

    /// <summary>Deepest nesting a saved document may have; setting "savedDocument.maxDepth".</summary>
    public static int MaxDepth => Math.Max(1, Settings.GetInt("savedDocument.maxDepth", 128));

    public static byte[] Encode(JsonData document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var output = new MemoryStream();
        EncodeNode(output, document);
        return output.ToArray();
    }

    /// <summary>
    /// The depth limit is read once here, so a single limit holds for the whole decode; the root
    /// counts as depth 0.
    /// </summary>
    public static JsonData Decode(ReadOnlySpan<byte> bytes)
    {
        var reader = new Reader(bytes, MaxDepth);
        return reader.ReadNode(0);
    }

    /// <summary>Writes the document through a temporary file renamed over the target, creating the folder.</summary>
    public static void Save(string path, JsonData document) => AtomicFile.WriteAllBytes(path, Encode(document));

    /// <summary>Decodes one document from the start of the file; bytes after it are ignored.</summary>
    public static JsonData Load(string path) => Decode(File.ReadAllBytes(path));

    private static void EncodeNode(MemoryStream o, JsonData node)
    {
        switch (node.Type)
        {
            case JsonType.Array:
                o.WriteByte(TagArray);
                // The count precedes the items because nothing marks their end; the reader loops
                // exactly this many times.
                WriteInt32(o, node.Count);
                foreach (var e in node.Elements) EncodeNode(o, e);
                break;
            case JsonType.Value:
                EncodeValue(o, node.Text!);
                break;
            default: // an unused node saves as the empty object it would become
                o.WriteByte(TagObject);
                WriteInt32(o, node.Count);
                foreach (var m in node.Members)
                {
                    // A name carries no tag, since ReadNode expects a string before each member's
                    // value.
                    WriteString(o, m.Key);
                    EncodeNode(o, m.Value);
                }
                break;
        }
    }

    /// <summary>
    /// Tries int, float, double and bool in turn and takes the first whose formatted value equals
    /// the text. "12" becomes a tag and four bytes, while "007" would come back from an int as "7",
    /// so that tag is passed over. Float goes before double because it takes four bytes instead of
    /// eight; text is the fallback that needs no conversion.
    /// </summary>
    private static void EncodeValue(MemoryStream o, string text)
    {
        Span<byte> buf = stackalloc byte[8];
        if (JsonNumbers.TryParseInt(text, out var i) && JsonNumbers.FormatInt(i) == text)
        {
            o.WriteByte(TagInt);
            WriteInt32(o, i);
        }
        else if (JsonNumbers.TryParseFloat(text, out var f) && JsonNumbers.FormatFloat(f) == text)
        {
            o.WriteByte(TagFloat);
            BinaryPrimitives.WriteSingleLittleEndian(buf, f);
            o.Write(buf[..4]);
        }
        else if (JsonNumbers.TryParseDouble(text, out var d) && JsonNumbers.FormatDouble(d) == text)
        {
            o.WriteByte(TagDouble);
            BinaryPrimitives.WriteDoubleLittleEndian(buf, d);
            o.Write(buf);
        }
        else if (JsonNumbers.TryParseBool(text, out var b) && JsonNumbers.FormatBool(b) == text)
        {
            o.WriteByte(TagBool);
            o.WriteByte(b ? (byte)1 : (byte)0);
        }
        else
        {
            o.WriteByte(TagText);
            WriteString(o, text);
        }
    }

    private static void WriteInt32(MemoryStream o, int value)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buf, value);
        o.Write(buf);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, and holds seven bits per byte, lowest first,
    /// with the high bit set while more follow. A length of 300 is written as 0xAC 0x02; an empty
    /// string is the single byte 0.
    /// </summary>
    private static void WriteString(MemoryStream o, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        uint length = (uint)bytes.Length;
        while (length >= 0x80)
        {
            o.WriteByte((byte)(length | 0x80));
            length >>= 7;
        }
        o.WriteByte((byte)length);
        o.Write(bytes);
    }

    /// <summary>
    /// A ref struct because it holds a span. Reads advance _pos, so the recursion must keep working
    /// on this one instance; a copy would leave the original's position behind.
    /// </summary>
    private ref struct Reader
    {
        // Smallest encodings: a node is at least a tag and one byte; a member adds a name of at least one byte.
        private const int MinNode = 2, MinMember = 3;

        private readonly ReadOnlySpan<byte> _data;
        private readonly int _maxDepth;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data, int maxDepth)
        {
            _data = data;
            _maxDepth = maxDepth;
            _pos = 0;
        }

        private readonly int Remaining => _data.Length - _pos;

        public JsonData ReadNode(int depth)
        {
            byte tag = ReadByte();
            switch (tag)
            {
                case TagArray:
                {
                    int count = ReadCount(MinNode, depth);
                    var array = JsonData.NewArray();
                    for (int i = 0; i < count; i++) array.Add(ReadNode(depth + 1));
                    return array;
                }
                case TagObject:
                {
                    int count = ReadCount(MinMember, depth);
                    var obj = JsonData.NewObject();
                    for (int i = 0; i < count; i++)
                    {
                        string name = ReadString();
                        // The name has to be read in its own statement first, as both reads move
                        // the same cursor.
                        obj[name] = ReadNode(depth + 1);
                    }
                    return obj;
                }
                case TagText:
                    return new JsonData(ReadString());
                case TagInt:
                    return new JsonData(JsonNumbers.FormatInt(BinaryPrimitives.ReadInt32LittleEndian(Take(4))));
                case TagDouble:
                    return new JsonData(JsonNumbers.FormatDouble(BinaryPrimitives.ReadDoubleLittleEndian(Take(8))));
                case TagBool:
                    // Any non-zero byte counts as true, though the encoder writes only 1.
                    return new JsonData(JsonNumbers.FormatBool(ReadByte() != 0));
                case TagFloat:
                    return new JsonData(JsonNumbers.FormatFloat(BinaryPrimitives.ReadSingleLittleEndian(Take(4))));
                default:
                    throw new InvalidDataException("Error deserializing JSON. Unknown tag: " + tag.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        /// <summary>
        /// Runs before the container is filled, so a false count fails early: with 10 bytes left,
        /// an array may claim at most 5 nodes. Dividing the remainder avoids the overflow that
        /// multiplying the count could cause.
        /// </summary>
        private int ReadCount(int minItemSize, int depth)
        {
            int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            if (count < 0 || count > Remaining / minItemSize)
                throw new InvalidDataException("Error deserializing JSON. Count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " exceeds the data");
            // Only containers with children use up depth. With a limit of 1, a root array may hold
            // scalars or empty containers, but not a non-empty one.
            if (count > 0 && depth + 1 > _maxDepth)
                throw new InvalidDataException("Error deserializing JSON. Nesting deeper than " + _maxDepth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return count;
        }

        private string ReadString()
        {
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift == 35) throw new InvalidDataException("Error deserializing JSON. Length prefix longer than five bytes");
                byte b = ReadByte();
                // The fifth byte supplies bits 28 to 31, so just its low four bits fit in a uint.
                // A continuation bit here is caught by the check for shift 35 on the next pass.
                if (shift == 28 && (b & 0x70) != 0) throw new InvalidDataException("Error deserializing JSON. Length out of range");
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            // Comparing as unsigned rejects lengths above int.MaxValue too, which keeps the cast
            // below from turning negative.
            if (length > (uint)Remaining) throw Truncated();
            return Encoding.UTF8.GetString(Take((int)length));
        }

        private byte ReadByte()
        {
            if (_pos >= _data.Length) throw Truncated();
            return _data[_pos++];
        }

        /// <summary>
        /// Checks before moving, so a failed read leaves the position unchanged. The result is a
        /// view into the input, not a copy; callers pass a non-negative n.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > Remaining) throw Truncated();
            var span = _data.Slice(_pos, n);
            _pos += n;
            return span;
        }

        private static InvalidDataException Truncated() =>
            new("Error deserializing JSON. Unexpected end of data");
    }
}
