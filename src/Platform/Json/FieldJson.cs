using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Our stored form of authored objects (clip assets, data holders, the components of templates): a JSON object with
/// one member per public or <see cref="AuthoredAttribute"/> field. Values: text, booleans, numbers, enumerations
/// (code or name), vectors and colours as number arrays, curves as [time, value] pairs, exposed references as their
/// name, arrays and lists of these, and plain classes and structures as nested objects. Scene nodes and components
/// are stored only where a tree gives them a place (a template: their path in it); elsewhere they are bound in the
/// scene. Members a field does not take are skipped with a warning, so a newer file still loads.
/// </summary>
public static class FieldJson
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets the fields of <paramref name="target"/> named in <paramref name="members"/>.</summary>
    public static void Read(object target, JsonElement members)
    {
        ArgumentNullException.ThrowIfNull(target);
        Compile(target.GetType(), members, null, EngineConsole.Warning).Apply(target, null);
    }

    /// <summary>Writes every stored field of <paramref name="source"/> as one JSON object.</summary>
    public static void Write(Utf8JsonWriter writer, object source) => Write(writer, source, null);

    /// <summary>
    /// The same, with nodes and components written as the text <paramref name="pathOf"/> gives them (none: null),
    /// as a tree that places them stores them.
    /// </summary>
    internal static void Write(Utf8JsonWriter writer, object source, Func<object, string?>? pathOf)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(source);
        writer.WriteStartObject();
        foreach (var field in StoredFields(source.GetType()))
        {
            if (!IsStorable(field.FieldType, pathOf is not null)) continue;
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(source), pathOf);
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

    /// <summary>
    /// Reads the stored fields of a <paramref name="type"/> once, so that objects of it can be filled many times.
    /// References to nodes are read only with a <paramref name="scope"/>. Each member that cannot be read is
    /// reported and left out.
    /// </summary>
    internal static StoredObjectPlan Compile(Type type, JsonElement members, IReferenceScope? scope, Action<string> report)
    {
        if (members.ValueKind != JsonValueKind.Object) return StoredObjectPlan.Empty;
        var plan = new List<(FieldInfo, StoredValuePlan)>();
        foreach (var member in members.EnumerateObject())
        {
            var field = StoredField(type, member.Name);
            if (field is null)
            {
                report(type.Name + " has no stored field " + member.Name);
                continue;
            }
            if (Plan(field.FieldType, member.Value, scope, report) is { } value) plan.Add((field, value));
            else report(type.Name + "." + member.Name + ": cannot read " + member.Value.ValueKind + " as " + field.FieldType.Name);
        }
        return new StoredObjectPlan(plan.ToArray());
    }

    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Behaviour); t = t.BaseType)
            foreach (var f in t.GetFields(Flags | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() is not null) && seen.Add(f.Name))
                    yield return f;
    }

    private static FieldInfo? StoredField(Type type, string name) =>
        StoredFields(type).FirstOrDefault(f => f.Name == name);

    private static bool IsStorable(Type t, bool withNodes)
    {
        if (IsScalar(t) || t == typeof(Curve)) return true;
        if (IsNode(t)) return withNodes;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!, withNodes);
        if (IsList(t)) return IsStorable(t.GetGenericArguments()[0], withNodes);
        return IsPlainClass(t) || IsPlainStruct(t);
    }

    /// <summary>Immutable values, made once and shared.</summary>
    private static bool IsScalar(Type t) =>
        t == typeof(string) || t == typeof(bool) || t.IsPrimitive || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) ||
        t == typeof(Vector4) || t == typeof(Color) || IsExposed(t);

    private static bool IsNode(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(t);

    private static bool IsPlainClass(Type t) =>
        t.IsClass && t != typeof(object) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null && !IsNode(t) &&
        !typeof(BundleAsset).IsAssignableFrom(t) && t.Namespace != "Platform";

    /// <summary>A structure of the game's own (an entry of a list of spawns), read like a plain class.</summary>
    private static bool IsPlainStruct(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) is null && t.Namespace != "Platform" &&
        t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsExposed(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ExposedReference<>);

    private static StoredValuePlan? Plan(Type t, JsonElement v, IReferenceScope? scope, Action<string> report)
    {
        if (IsScalar(t)) return TryScalar(t, v, out var scalar) ? new StoredValuePlan.Constant(scalar) : null;
        if (t == typeof(Curve)) return CurvePlan(v);
        if (IsNode(t))
        {
            if (scope is null) return null;
            if (v.ValueKind == JsonValueKind.Null) return StoredValuePlan.Constant.Null;
            if (v.ValueKind != JsonValueKind.String) return null;
            return scope.Find(v.GetString() ?? "", t, report) is { } target ? new StoredValuePlan.Reference(target) : StoredValuePlan.Constant.Null;
        }
        if (t.IsArray || IsList(t))
        {
            if (v.ValueKind != JsonValueKind.Array || (t.IsArray && t.GetArrayRank() != 1)) return null;
            var item = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new StoredValuePlan[v.GetArrayLength()];
            var i = 0;
            foreach (var e in v.EnumerateArray())
                if ((items[i++] = Plan(item, e, scope, report)!) is null) return null;
            return t.IsArray ? new StoredValuePlan.ArrayOf(item, items) : new StoredValuePlan.ListOf(t, items);
        }
        if (IsPlainClass(t) || IsPlainStruct(t))
        {
            if (v.ValueKind == JsonValueKind.Null && t.IsClass) return StoredValuePlan.Constant.Null;
            if (v.ValueKind != JsonValueKind.Object) return null;
            return new StoredValuePlan.Record(t, Compile(t, v, scope, report));
        }
        return null;
    }

    private static StoredValuePlan? CurvePlan(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return StoredValuePlan.Constant.Null;
        if (v.ValueKind != JsonValueKind.Array) return null;
        var keys = new List<CurveKey>();
        foreach (var pair in v.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) return null;
            var time = pair[0];
            var value = pair[1];
            if (time.ValueKind != JsonValueKind.Number || value.ValueKind != JsonValueKind.Number) return null;
            keys.Add(new CurveKey(time.GetSingle(), value.GetSingle()));
        }
        return new StoredValuePlan.CurveOf(keys.ToArray());
    }

    private static bool TryScalar(Type t, JsonElement v, out object? value)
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
        if (IsExposed(t))
        {
            if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return false;
            value = Activator.CreateInstance(t, v.GetString() ?? "");
            return true;
        }
        // Vectors and colours.
        if (v.ValueKind != JsonValueKind.Array) return false;
        var x = AssetJson.Vector(v, t == typeof(Color) ? Vector4.One : Vector4.Zero);
        value = t == typeof(Vector2) ? new Vector2(x.X, x.Y) : t == typeof(Vector3) ? new Vector3(x.X, x.Y, x.Z) : t == typeof(Vector4) ? x : new Color(x.X, x.Y, x.Z, x.W);
        return true;
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Func<object, string?>? pathOf)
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
            case SceneObject or Transform or Behaviour when pathOf is not null:
                if (pathOf(value) is { } path) w.WriteStringValue(path);
                else w.WriteNullValue();
                break;
            case Curve curve:
                w.WriteStartArray();
                foreach (var k in curve.Keys) Numbers(w, k.Time, k.Value);
                w.WriteEndArray();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, pathOf);
                w.WriteEndArray();
                break;
            case var n when n.GetType().IsPrimitive: w.WriteNumberValue(Convert.ToDecimal(n, CultureInfo.InvariantCulture)); break;
            default: Write(w, value, pathOf); break;
        }
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
