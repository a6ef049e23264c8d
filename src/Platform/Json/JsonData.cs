namespace Platform;

/// <summary>
/// A JSON document node: an object (members in insertion order, unique names), an array, or a value.
/// A value holds text only; numbers and booleans are their text and are converted on reading, so a
/// member that is absent or does not parse reads as 0, false or empty text instead of failing.
/// A fresh <c>new JsonData()</c> becomes an object on its first member and an array on its first
/// <see cref="Add"/>.
/// </summary>
public sealed class JsonData
{
    private JsonType _type;
    private string? _text;
    private OrderedDictionary<string, JsonData>? _members;
    private List<JsonData>? _elements;

    public JsonData() { }

    public JsonData(string? text)
    {
        _type = JsonType.Value;
        _text = text ?? string.Empty;
    }

    public static JsonData NewObject() => new() { _type = JsonType.Object, _members = new() };

    public static JsonData NewArray() => new() { _type = JsonType.Array, _elements = new() };

    public JsonType Type => _type;
    public bool IsObject => _type == JsonType.Object;
    public bool IsArray => _type == JsonType.Array;
    public bool IsValue => _type == JsonType.Value;

    /// <summary>The text of a value; null for objects, arrays and unused nodes.</summary>
    public string? Text => _text;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => _type switch
    {
        JsonType.Object => _members!.Count,
        JsonType.Array => _elements!.Count,
        _ => 0,
    };

    /// <summary>A member by name: null when absent or when this node is not an object.
    /// Setting replaces an existing member in place or appends a new one.</summary>
    public JsonData? this[string name]
    {
        get => _type == JsonType.Object && _members!.TryGetValue(name, out var v) ? v : null;
        set
        {
            ArgumentNullException.ThrowIfNull(name);
            EnsureObject();
            _members![name] = value ?? new JsonData(string.Empty);
        }
    }

    /// <summary>An array element by position.</summary>
    public JsonData this[int index]
    {
        get
        {
            if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
            return _elements![index];
        }
        set
        {
            if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
            _elements![index] = value ?? new JsonData(string.Empty);
        }
    }

    public void Add(JsonData? element)
    {
        if (_type == JsonType.None) { _type = JsonType.Array; _elements = new(); }
        if (_type != JsonType.Array) throw new InvalidOperationException("JSON node is not an array");
        _elements!.Add(element ?? new JsonData(string.Empty));
    }

    public bool ContainsKey(string name) => _type == JsonType.Object && _members!.ContainsKey(name);

    public bool TryGetValue(string name, out JsonData value)
    {
        if (_type == JsonType.Object && _members!.TryGetValue(name, out var v)) { value = v; return true; }
        value = null!;
        return false;
    }

    public bool Remove(string name) => _type == JsonType.Object && _members!.Remove(name);

    public IEnumerable<string> Keys =>
        _type == JsonType.Object ? _members!.Keys : Enumerable.Empty<string>();

    public IEnumerable<KeyValuePair<string, JsonData>> Members =>
        _type == JsonType.Object ? _members! : Enumerable.Empty<KeyValuePair<string, JsonData>>();

    public IReadOnlyList<JsonData> Elements =>
        _type == JsonType.Array ? _elements! : System.Array.Empty<JsonData>();

    public int ToInt() => _type == JsonType.Value && JsonNumbers.TryParseInt(_text, out var v) ? v : 0;
    public long ToLong() => _type == JsonType.Value && JsonNumbers.TryParseLong(_text, out var v) ? v : 0L;
    public float ToFloat() => _type == JsonType.Value && JsonNumbers.TryParseFloat(_text, out var v) ? v : 0f;
    public double ToDouble() => _type == JsonType.Value && JsonNumbers.TryParseDouble(_text, out var v) ? v : 0d;
    public bool ToBool() => _type == JsonType.Value && JsonNumbers.ReadBool(_text);

    /// <summary>A value's text; the compact JSON text of an object or array; empty for an unused node.</summary>
    public override string ToString() => _type switch
    {
        JsonType.Value => _text!,
        JsonType.None => string.Empty,
        _ => ToJson(),
    };

    /// <summary>Compact text form: every value is written as a quoted string.</summary>
    public string ToJson() => JsonTextWriter.Write(this, indented: false);

    /// <summary>The same text form laid out over several lines, for log lines only.</summary>
    public string ToIndentedJson() => JsonTextWriter.Write(this, indented: true);

    /// <summary>Reads JSON text; a malformed text or one nested deeper than the bound (when none is given,
    /// the setting "json.maxDepth", default 64) is a <see cref="FormatException"/>.</summary>
    public static JsonData Parse(string text, int maxDepth = 0) =>
        JsonTextReader.Read(text, maxDepth);

    /// <summary>Reads UTF-8 JSON text (a byte-order mark is skipped).</summary>
    public static JsonData Parse(ReadOnlySpan<byte> utf8, int maxDepth = 0) =>
        JsonTextReader.Read(utf8, maxDepth);

    public static bool TryParse(string? text, out JsonData? document)
    {
        document = null;
        if (text is null) return false;
        try { document = Parse(text); return true; }
        catch (FormatException) { return false; }
    }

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
        if (_type == JsonType.None) { _type = JsonType.Object; _members = new(); }
        if (_type != JsonType.Object) throw new InvalidOperationException("JSON node is not an object");
    }
}
