using System.Collections;

namespace Platform;

/// <summary>
/// A JSON document node: an object (members in insertion order, unique names), an array, or a value.
/// A value holds text only; numbers and booleans are their text and are converted on reading, so a
/// member that is absent or does not parse reads as 0, false or empty text instead of failing.
/// A fresh <c>new JsonData()</c> becomes an object on its first member and an array on its first
/// <see cref="Add"/>.
/// </summary>
/// <remarks>
/// Kept lean because remote documents can be large: an object holds its names and values interleaved
/// in one array, an array its elements in one array, and a member or element that is a plain value is
/// held as its text until first asked for, when its node is made once and kept. Values are immutable,
/// so the late node cannot be told from an early one.
/// </remarks>
public sealed class JsonData
{
    // Objects with more members than this get a name index on their first lookup.
    internal const int LinearLookupMax = 8;

    private JsonType _type;
    private int _count;
    // Value: its text. Object: name, slot, name, slot... Array: slot, slot...
    // A slot is a JsonData or the text of a value not asked for yet.
    private object? _payload;
    private Dictionary<string, int>? _index;

    public JsonData() { }

    public JsonData(string? text)
    {
        _type = JsonType.Value;
        _payload = text ?? string.Empty;
    }

    private JsonData(JsonType type, JsonTape tape, int row)
    {
        _type = type;
        _payload = tape;
        _count = row;
    }

    public static JsonData NewObject() => new() { _type = JsonType.Object, _payload = System.Array.Empty<object>() };

    public static JsonData NewArray() => new() { _type = JsonType.Array, _payload = System.Array.Empty<object>() };

    /// <summary>A parsed container not built yet: its members or elements are taken from the tape on first use.</summary>
    internal static JsonData Unbuilt(JsonType type, JsonTape tape, int row) => new(type, tape, row);

    public JsonType Type => _type;
    public bool IsObject => _type == JsonType.Object;
    public bool IsArray => _type == JsonType.Array;
    public bool IsValue => _type == JsonType.Value;

    /// <summary>The text of a value; null for objects, arrays and unused nodes.</summary>
    public string? Text => _type == JsonType.Value ? (string)_payload! : null;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => _type is JsonType.Object or JsonType.Array ? BuiltCount : 0;

    // The container's slots, built from the tape first when it came from a parse.
    private object[] Slots
    {
        get
        {
            var payload = Volatile.Read(ref _payload);
            if (payload is JsonTape tape) { Build(tape); payload = _payload; }
            return (object[])payload!;
        }
    }

    private int BuiltCount
    {
        get
        {
            _ = Slots;
            return _count;
        }
    }

    // Readers on several threads may meet an unbuilt node at once: one builds it, under the tape's lock.
    private void Build(JsonTape tape)
    {
        lock (tape)
        {
            if (_payload is not JsonTape) return;
            var slots = tape.Build(_count, out var count, out var index);
            _count = count;
            _index = index;
            Volatile.Write(ref _payload, slots);
        }
    }

    /// <summary>A member by name: null when absent or when this node is not an object.
    /// Setting replaces an existing member in place or appends a new one.</summary>
    public JsonData? this[string name]
    {
        get => _type == JsonType.Object && IndexOf(name) is var i and >= 0 ? Node(2 * i + 1) : null;
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            EnsureObject();
            var node = value ?? new JsonData(string.Empty);
            int i = IndexOf(name);
            _ = Slots;
            if (i >= 0) { Slots[2 * i + 1] = node; return; }
            Grow(2 * (_count + 1));
            Slots[2 * _count] = name;
            Slots[2 * _count + 1] = node;
            _index?.Add(name, _count);
            _count++;
        }
    }

    /// <summary>An array element by position.</summary>
    public JsonData this[int index]
    {
        get
        {
            if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
            if ((uint)index >= (uint)BuiltCount) throw new ArgumentOutOfRangeException(nameof(index));
            return Node(index);
        }
        set
        {
            if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
            if ((uint)index >= (uint)BuiltCount) throw new ArgumentOutOfRangeException(nameof(index));
            Slots[index] = value ?? new JsonData(string.Empty);
        }
    }

    public void Add(JsonData? element)
    {
        if (_type == JsonType.None) { _type = JsonType.Array; _payload = System.Array.Empty<object>(); }
        if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
        Grow(BuiltCount + 1);
        Slots[_count++] = element ?? new JsonData(string.Empty);
    }

    public bool ContainsKey(string name) => _type == JsonType.Object && IndexOf(name) >= 0;

    public bool TryGetValue(string name, out JsonData value)
    {
        if (this[name] is { } v) { value = v; return true; }
        value = null!;
        return false;
    }

    public bool Remove(string name)
    {
        if (_type != JsonType.Object) return false;
        int i = IndexOf(name);
        if (i < 0) return false;
        var slots = Slots;
        System.Array.Copy(slots, 2 * i + 2, slots, 2 * i, 2 * (_count - i - 1));
        _count--;
        slots[2 * _count] = null!;
        slots[2 * _count + 1] = null!;
        _index = null; // positions after i moved; rebuilt on the next lookup that needs it
        return true;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            if (_type != JsonType.Object) yield break;
            for (int i = 0; i < BuiltCount; i++) yield return (string)Slots[2 * i];
        }
    }

    public IEnumerable<KeyValuePair<string, JsonData>> Members
    {
        get
        {
            if (_type != JsonType.Object) yield break;
            for (int i = 0; i < BuiltCount; i++) yield return new((string)Slots[2 * i], Node(2 * i + 1));
        }
    }

    public IReadOnlyList<JsonData> Elements =>
        _type == JsonType.Array ? new ElementList(this) : System.Array.Empty<JsonData>();

    public int ToInt() => _type == JsonType.Value && JsonNumbers.TryParseInt(Text, out var v) ? v : 0;
    public long ToLong() => _type == JsonType.Value && JsonNumbers.TryParseLong(Text, out var v) ? v : 0L;
    public float ToFloat() => _type == JsonType.Value && JsonNumbers.TryParseFloat(Text, out var v) ? v : 0f;
    public double ToDouble() => _type == JsonType.Value && JsonNumbers.TryParseDouble(Text, out var v) ? v : 0d;
    public bool ToBool() => _type == JsonType.Value && JsonNumbers.ReadBool(Text);

    /// <summary>A value's text; the compact JSON text of an object or array; empty for an unused node.</summary>
    public override string ToString() => _type switch
    {
        JsonType.Value => Text!,
        JsonType.None => string.Empty,
        _ => ToJson(),
    };

    /// <summary>Compact text form: every value is written as a quoted string.</summary>
    public string ToJson() => JsonTextWriter.Write(this, indented: false);

    /// <summary>The same text form laid out over several lines, for log lines only.</summary>
    public string ToIndentedJson() => JsonTextWriter.Write(this, indented: true);

    /// <summary>
    /// Reads JSON text. Every failure is a <see cref="FormatException"/>: malformed text, nesting deeper than
    /// the bound (when none is given, the setting "json.maxDepth", default 64), a text larger than the setting
    /// "json.maxDocumentBytes" (default 32 MiB of UTF-8), and text that is not valid Unicode (a lone surrogate,
    /// escaped or not, or bytes that are not UTF-8) - such text is refused, never patched.
    /// </summary>
    public static JsonData Parse(string text, int maxDepth = 0) =>
        JsonTextReader.Read(text, maxDepth);

    /// <summary>Reads UTF-8 JSON text (a byte-order mark is skipped); failures as for the text form.</summary>
    public static JsonData Parse(ReadOnlySpan<byte> utf8, int maxDepth = 0) =>
        JsonTextReader.Read(utf8, maxDepth);

    /// <summary>Like <see cref="Parse(string, int)"/>, but a failure gives false instead of an exception.</summary>
    public static bool TryParse(string? text, out JsonData? document)
    {
        document = null;
        if (text is null) return false;
        try { document = Parse(text); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>The bound of <see cref="Parse(string, int)"/>: setting "json.maxDocumentBytes", default 32 MiB.</summary>
    public static long MaxDocumentBytes => JsonTextReader.MaxDocumentBytes;

    public static implicit operator JsonData(string? text) => new(text);
    public static implicit operator JsonData(int value) => new(JsonNumbers.FormatInt(value));
    public static implicit operator JsonData(long value) => new(JsonNumbers.FormatLong(value));
    public static implicit operator JsonData(float value) => new(JsonNumbers.FormatFloat(value));
    public static implicit operator JsonData(double value) => new(JsonNumbers.FormatDouble(value));
    public static implicit operator JsonData(bool value) => new(JsonNumbers.FormatBool(value));

    // Reading an absent member (null) gives the defaults the documents rely on.
    public static implicit operator string(JsonData? data) => data?.ToString() ?? string.Empty;
    public static implicit operator int(JsonData? data) => data?.ToInt() ?? 0;
    public static implicit operator long(JsonData? data) => data?.ToLong() ?? 0L;
    public static implicit operator float(JsonData? data) => data?.ToFloat() ?? 0f;
    public static implicit operator double(JsonData? data) => data?.ToDouble() ?? 0d;
    public static implicit operator bool(JsonData? data) => data?.ToBool() ?? false;

    private void EnsureObject()
    {
        if (_type == JsonType.None) { _type = JsonType.Object; _payload = System.Array.Empty<object>(); }
        if (_type != JsonType.Object) throw new InvalidOperationException("JSON node is not an object");
    }

    // The node in a slot, made from its text on first use; readers on other threads agree on one node.
    private JsonData Node(int slot)
    {
        var slots = Slots;
        var item = slots[slot];
        if (item is JsonData node) return node;
        node = new JsonData((string)item);
        var before = Interlocked.CompareExchange(ref slots[slot], node, item);
        return ReferenceEquals(before, item) ? node : (JsonData)before;
    }

    // Member position of a name, or -1.
    private int IndexOf(string name)
    {
        var slots = Slots;
        if (_index is null && _count > LinearLookupMax) _index = BuildIndex();
        if (_index is not null) return _index.TryGetValue(name, out var i) ? i : -1;
        for (int i = 0; i < _count; i++)
            if (string.Equals((string)slots[2 * i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        var slots = Slots;
        for (int i = 0; i < _count; i++) index[(string)slots[2 * i]] = i;
        return index;
    }

    private void Grow(int needed)
    {
        var slots = Slots;
        if (slots.Length >= needed) return;
        var bigger = new object[Math.Max(needed, Math.Max(4, slots.Length * 2))];
        System.Array.Copy(slots, bigger, slots.Length);
        _payload = bigger;
    }

    private sealed class ElementList(JsonData array) : IReadOnlyList<JsonData>
    {
        public JsonData this[int index] => array[index];

        public int Count => array.BuiltCount;

        public IEnumerator<JsonData> GetEnumerator()
        {
            for (int i = 0; i < array.BuiltCount; i++) yield return array.Node(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
