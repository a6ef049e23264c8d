using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Our stored form of authored objects (clip assets, data holders): a JSON object with one member per public or
/// <see cref="AuthoredAttribute"/> field. Values: text, booleans, numbers, enumerations (code or name), vectors and
/// colours as number arrays, exposed references as their name, arrays and lists of these, and plain classes as
/// nested objects. Scene nodes and other live objects are not stored; they are bound in the scene. Members a field
/// does not take are skipped with a warning, so a newer file still loads.
/// </summary>
public static class FieldJson
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets the fields of <paramref name="target"/> named in <paramref name="members"/>.</summary>
    public static void Read(object target, JsonElement members)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (members.ValueKind != JsonValueKind.Object) return;
        var type = target.GetType();
        foreach (var member in members.EnumerateObject())
        {
            var field = StoredField(type, member.Name);
            if (field is null)
            {
                EngineConsole.Warning(type.Name + " has no stored field " + member.Name);
                continue;
            }
            if (TryValue(field.FieldType, member.Value, out var value)) field.SetValue(target, value);
            else EngineConsole.Warning(type.Name + "." + member.Name + ": cannot read " + member.Value.ValueKind + " as " + field.FieldType.Name);
        }
    }

    /// <summary>Writes every stored field of <paramref name="source"/> as one JSON object.</summary>
    public static void Write(Utf8JsonWriter writer, object source)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(source);
        writer.WriteStartObject();
        foreach (var field in StoredFields(source.GetType()))
        {
            if (!IsStorable(field.FieldType)) continue;
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(source));
        }
        writer.WriteEndObject();
    }

    /// <summary>The stored form of <paramref name="source"/> as UTF-8 JSON text.</summary>
    public static byte[] ToJson(object source)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream)) Write(writer, source);
        return stream.ToArray();
    }

    /// <summary>Fills <paramref name="target"/> from UTF-8 JSON text of its stored form.</summary>
    public static void FromJson(object target, byte[] json)
    {
        using var doc = AssetJson.Parse(json);
        Read(target, doc.RootElement);
    }

    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(Flags | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() is not null) && seen.Add(f.Name))
                    yield return f;
    }

    private static FieldInfo? StoredField(Type type, string name) =>
        StoredFields(type).FirstOrDefault(f => f.Name == name);

    private static bool IsStorable(Type t)
    {
        if (t == typeof(string) || t == typeof(bool) || t.IsPrimitive || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) ||
            t == typeof(Vector4) || t == typeof(Color) || IsExposed(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        if (IsList(t)) return IsStorable(t.GetGenericArguments()[0]);
        return IsPlainClass(t);
    }

    private static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Behaviour).IsAssignableFrom(t) &&
        t != typeof(SceneObject) && t != typeof(Transform) && !typeof(BundleAsset).IsAssignableFrom(t) && t.Namespace != "Platform";

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsExposed(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ExposedReference<>);

    private static bool TryValue(Type t, JsonElement v, out object? value)
    {
        value = null;
        if (t == typeof(string))
        {
            if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return false;
            value = v.GetString() ?? "";
            return true;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = v.GetBoolean();
            return true;
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var named)) { value = named; return true; }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var code)) return false;
            value = Enum.ToObject(t, code);
            return true;
        }
        if (t.IsPrimitive)
        {
            if (v.ValueKind != JsonValueKind.Number) return false;
            try
            {
                value = t == typeof(float) ? v.GetSingle() : t == typeof(double) ? v.GetDouble() : Convert.ChangeType(v.GetDecimal(), t, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                return false;
            }
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color))
        {
            if (v.ValueKind != JsonValueKind.Array) return false;
            var x = AssetJson.Vector(v, t == typeof(Color) ? Vector4.One : Vector4.Zero);
            value = t == typeof(Vector2) ? new Vector2(x.X, x.Y) : t == typeof(Vector3) ? new Vector3(x.X, x.Y, x.Z) : t == typeof(Vector4) ? x : new Color(x.X, x.Y, x.Z, x.W);
            return true;
        }
        if (IsExposed(t))
        {
            if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return false;
            value = Activator.CreateInstance(t, v.GetString() ?? "");
            return true;
        }
        if (t.IsArray || IsList(t))
        {
            if (v.ValueKind != JsonValueKind.Array) return false;
            var item = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            foreach (var e in v.EnumerateArray())
            {
                if (!TryValue(item, e, out var one)) return false;
                items.Add(one);
            }
            if (t.IsArray)
            {
                var array = Array.CreateInstance(item, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                value = array;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var one in items) list.Add(one);
                value = list;
            }
            return true;
        }
        if (IsPlainClass(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.Object) return false;
            var obj = Activator.CreateInstance(t)!;
            Read(obj, v);
            value = obj;
            return true;
        }
        return false;
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case Vector2 v2: Numbers(w, v2.X, v2.Y); break;
            case Vector3 v3: Numbers(w, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: Numbers(w, v4.X, v4.Y, v4.Z, v4.W); break;
            case Color c: Numbers(w, c.R, c.G, c.B, c.A); break;
            case IExposedName x: w.WriteStringValue(x.ExposedName); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case var n when n.GetType().IsPrimitive: w.WriteNumberValue(Convert.ToDecimal(n, CultureInfo.InvariantCulture)); break;
            default: Write(w, value); break;
        }
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
