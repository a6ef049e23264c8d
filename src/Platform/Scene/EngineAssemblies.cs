using System.Reflection;

namespace Platform;

/// <summary>
/// The assemblies whose types stored files may name: this layer itself, and those its hosts add (the shell, and the
/// game logic once it is loaded). A stored type name (a template's component, a timeline's clip kind) is looked up
/// only among the public concrete types of these assemblies, never among everything the process has loaded, so a
/// file cannot make the engine create an arbitrary class. A later assembly of the same simple name (a newer build of
/// the game logic) takes the place of the earlier one.
/// </summary>
public static class EngineAssemblies
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Assembly> ByName = new(StringComparer.Ordinal);
    // Per base kind: full name -> type, and short name -> type (null when two types share the short name).
    private static readonly Dictionary<Type, (Dictionary<string, Type> Full, Dictionary<string, Type?> Short)> Index = new();
    private static int version;

    static EngineAssemblies() => Register(typeof(EngineAssemblies).Assembly);

    /// <summary>Changes whenever an assembly is registered, so that what was resolved before can be resolved again.</summary>
    public static int Version
    {
        get { lock (Gate) return version; }
    }

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var name = assembly.GetName().Name ?? assembly.FullName ?? "";
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var known) && known == assembly) return;
            ByName[name] = assembly;
            Index.Clear();
            version++;
        }
    }

    /// <summary>
    /// The public concrete type derived from <paramref name="baseType"/> with a public parameterless constructor, named
    /// by its full name (nested types with "+") or by its short name when only one registered type has it; null with
    /// the reason otherwise.
    /// </summary>
    public static Type? Find(Type baseType, string? name, out string? why)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        why = null;
        if (string.IsNullOrEmpty(name))
        {
            why = "no type name";
            return null;
        }
        lock (Gate)
        {
            if (!Index.TryGetValue(baseType, out var index)) Index[baseType] = index = Build(baseType);
            if (index.Full.TryGetValue(name, out var full)) return full;
            if (index.Short.TryGetValue(name, out var shortMatch))
            {
                if (shortMatch is not null) return shortMatch;
                why = "the name " + name + " is ambiguous; give the full name";
                return null;
            }
        }
        why = "no " + baseType.Name + " type " + name + " in the registered assemblies";
        return null;
    }

    public static Type? Find<TBase>(string? name) where TBase : class => Find(typeof(TBase), name, out _);

    private static (Dictionary<string, Type>, Dictionary<string, Type?>) Build(Type baseType)
    {
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var assembly in ByName.Values)
        {
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException) { continue; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !baseType.IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                full[t.FullName ?? t.Name] = t;
                shortNames[t.Name] = shortNames.ContainsKey(t.Name) ? null : t;
            }
        }
        return (full, shortNames);
    }
}
