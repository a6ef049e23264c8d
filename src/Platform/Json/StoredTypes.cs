using System.Reflection;

namespace Platform;

/// <summary>
/// Concrete classes of a base kind named in stored files (timeline clip kinds, effect settings), by short or
/// full name, found in any loaded assembly. Found names are kept; misses are not, as the assembly that defines
/// a kind may load later.
/// </summary>
internal static class StoredTypes
{
    private static readonly Dictionary<(Type Base, string Name), Type> Found = new();

    public static Type? Find<TBase>(string name) where TBase : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Found)
        {
            if (Found.TryGetValue((typeof(TBase), name), out var known)) return known;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                Type?[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                var match = types.FirstOrDefault(x => x is not null && (x.Name == name || x.FullName == name) && typeof(TBase).IsAssignableFrom(x)
                                                      && !x.IsAbstract && x.GetConstructor(Type.EmptyTypes) is not null);
                if (match is null) continue;
                Found[(typeof(TBase), name)] = match;
                return match;
            }
            return null;
        }
    }
}
