using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// A parsed JSON text kept flat: its UTF-8 bytes and one row of three integers per token. The nodes of a
/// parsed <see cref="JsonData"/> stay unbuilt over it until first used; each container then takes its
/// members or elements from its rows once. When every container has been built the bytes and rows are let
/// go. The text was fully checked when the rows were written (grammar, depth, valid Unicode), so building
/// never fails.
/// </summary>
internal sealed class JsonTape
{
    // Row: [0] start of the token's bytes, or for a container the number of rows inside it;
    //      [1] byte length, or for a container the number of direct children (names count as children of objects);
    //      [2] kind, with Escaped for a string or name that holds escapes.
    public const int Object = 1, Array = 2, Name = 3, String = 4, Number = 5, True = 6, False = 7, Null = 8;
    public const int Escaped = 0x100;

    private byte[]? source;
    private int[]? rows;
    private int unbuilt;
    private readonly JsonStrings strings;

    public JsonTape(byte[] source, int[] rows, int containers)
    {
        this.source = source;
        this.rows = rows;
        unbuilt = containers;
        strings = new JsonStrings(source.Length);
    }

    public int Kind(int row) => rows![3 * row + 2] & 0xFF;

    /// <summary>The text of a value row (string, number, literal).</summary>
    public string Text(int row)
    {
        var r = rows!;
        int kind = r[3 * row + 2];
        switch (kind & 0xFF)
        {
            case True: return "true";
            case False: return "false";
            case Null: return string.Empty;
        }
        if ((kind & Escaped) != 0) return Unescape(r[3 * row], r[3 * row + 1]);
        var bytes = source.AsSpan(r[3 * row], r[3 * row + 1]);
        return (kind & 0xFF) == Number ? strings.Number(bytes) : strings.Utf8(bytes, (kind & 0xFF) == Name);
    }

    /// <summary>Builds the slots of the container at <paramref name="row"/>: names and slots interleaved for an
    /// object (a repeated name replaces in place), elements for an array.</summary>
    public object[] Build(int row, out int count, out Dictionary<string, int>? index)
    {
        lock (this)
        {
            var r = rows!;
            int children = r[3 * row + 1];
            bool isObject = Kind(row) == Object;
            int n = isObject ? children / 2 : children;
            var slots = new object[isObject ? 2 * n : n];
            index = isObject && n > JsonData.LinearLookupMax ? new Dictionary<string, int>(n, StringComparer.Ordinal) : null;
            count = 0;
            int at = row + 1;
            for (int i = 0; i < n; i++)
            {
                string? name = null;
                if (isObject) name = Text(at++);
                object slot;
                int kind = Kind(at);
                if (kind is Object or Array)
                {
                    slot = JsonData.Unbuilt(kind == Object ? JsonType.Object : JsonType.Array, this, at);
                    at += r[3 * at] + 1;
                }
                else slot = Text(at++);

                if (name is null) { slots[count++] = slot; continue; }
                int same = Find(slots, count, name, index);
                if (same >= 0) { slots[2 * same + 1] = slot; continue; }
                index?.Add(name, count);
                slots[2 * count] = name;
                slots[2 * count + 1] = slot;
                count++;
            }
            if (isObject && 2 * count < slots.Length) System.Array.Resize(ref slots, 2 * count);
            if (--unbuilt == 0) { source = null; rows = null; }
            return slots;
        }
    }

    private static int Find(object[] slots, int count, string name, Dictionary<string, int>? index)
    {
        if (index is not null) return index.TryGetValue(name, out var i) ? i : -1;
        for (int j = 0; j < count; j++)
            if (string.Equals((string)slots[2 * j], name, StringComparison.Ordinal)) return j;
        return -1;
    }

    // A quoted JSON string is a JSON text of its own: the reader undoes the escapes.
    private string Unescape(int start, int length)
    {
        var reader = new Utf8JsonReader(source.AsSpan(start - 1, length + 2));
        reader.Read();
        return reader.GetString()!;
    }
}
