using Platform;

namespace Shell;

/// <summary>
/// Shaders set on a scene object, found by name before the engine's own lookup. The last list created serves
/// <see cref="Find"/>; its name map is built on the first lookup (a later shader of a name wins) and kept.
/// </summary>
public sealed class ShaderList : Behaviour
{
    public static ShaderList? instance;

    public Dictionary<string, Shader>? map;
    public List<Shader?> shaders = new();

    /// <summary>The list's shader of that name, else the engine's; null when neither has one.</summary>
    public static Shader? Find(string name) =>
        instance is { IsDestroyed: false } list ? list.GetShader(name) : Shader.Find(name);

    public Shader? GetShader(string name)
    {
        if (map is null)
        {
            map = new Dictionary<string, Shader>(StringComparer.Ordinal);
            foreach (var s in shaders)
                if (s is not null) map[s.Name] = s;
        }
        return map.TryGetValue(name, out var found) ? found : Shader.Find(name);
    }

    protected override void Awake() => instance = this;
}
