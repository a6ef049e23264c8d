using System.Numerics;

namespace Platform;

/// <summary>
/// A shader with named values: floats, ints, colours, vectors and textures (each texture with a scale and
/// offset, uploaded as "{name}_ST"), and the keywords that pick the shader's variant. Values the material does
/// not hold come from the shader globals, else from the shader's declared defaults.
/// </summary>
public sealed class Material
{
    public const string MainTexName = "_MainTex";
    public const string ColorName = "_Color";

    private static readonly HashSet<string> WarnedMissing = new(StringComparer.Ordinal);
    private static Material? defaultLit;

    private readonly Dictionary<string, MaterialProperty> properties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> scaleOffsets = new(StringComparer.Ordinal);
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;
    private int renderQueue = -1;

    /// <summary>A material of that shader; without one it draws as a copy, and says so once.</summary>
    public Material(Shader? shader)
    {
        this.shader = OrCopy(shader, "a new material");
        Name = this.shader.Name;
    }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The material of a bundle's description, its shader found by name and its textures from <paramref name="findTexture"/>.</summary>
    public static Material FromAsset(MaterialAsset asset, Func<string, Texture?>? findTexture = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var m = new Material(Shader.Find(asset.ShaderName) is { } s ? s : Missing(asset.ShaderName)) { Name = asset.Name };
        foreach (var (k, v) in asset.Floats) m.SetFloat(k, v);
        foreach (var (k, v) in asset.Ints) m.SetInt(k, v);
        foreach (var (k, v) in asset.Colors) m.SetColor(k, new Color(v.X, v.Y, v.Z, v.W));
        foreach (var (k, v) in asset.Vectors) m.SetVector(k, v);
        foreach (var (k, v) in asset.Textures) m.SetTexture(k, findTexture?.Invoke(v));
        foreach (var (k, v) in asset.TextureScaleOffsets) m.SetTextureScaleOffset(k, v);
        foreach (var k in asset.Keywords) m.EnableKeyword(k);
        return m;
    }

    /// <summary>White, lit by the main light; what generated primitives start with.</summary>
    public static Material DefaultLit => defaultLit ??= new Material(Shader.Find(BuiltInShaders.LitName)) { Name = "Default-Lit" };

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set
        {
            shader = OrCopy(value, "material " + Name);
            Version++;
        }
    }

    /// <summary>Drawing order; the shader's own unless set (set -1 to go back to it).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set { renderQueue = value; Version++; }
    }

    public int PassCount => shader.PassCount;

    public bool IsDestroyed { get; private set; }

    /// <summary>Changes with every edit, so the drawing layer uploads only what changed.</summary>
    internal int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexName);
        set => SetTextureScale(MainTexName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    public void SetFloat(string name, float value) => Set(name, MaterialProperty.Of(value));
    public void SetInt(string name, int value) => Set(name, MaterialProperty.Of(value));
    public void SetColor(string name, Color value) => Set(name, MaterialProperty.Of(value));
    public void SetVector(string name, Vector4 value) => Set(name, MaterialProperty.Of(value));
    public void SetTexture(string name, Texture? value) => Set(name, MaterialProperty.Of(value));

    public float GetFloat(string name) => Value(name).X;
    public int GetInt(string name) => (int)Value(name).X;
    public Vector4 GetVector(string name) => Value(name);

    public Color GetColor(string name)
    {
        var v = Value(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Texture? GetTexture(string name) =>
        properties.TryGetValue(name, out var p) && p.Kind == MaterialPropertyKind.Texture && p.Texture is { IsDisposed: false } t ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = ScaleOffset(name);
        SetTextureScaleOffset(name, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = ScaleOffset(name);
        SetTextureScaleOffset(name, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = ScaleOffset(name);
        return new Vector2(st.Z, st.W);
    }

    /// <summary>True when the material holds a value of that name or its shader declares it.</summary>
    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (properties.ContainsKey(name)) return true;
        foreach (var pass in shader.Passes)
            if (pass.UniformsByName.ContainsKey(name)) return true;
        return false;
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            foreach (var k in value ?? []) if (!string.IsNullOrEmpty(k)) keywords.Add(k);
            Version++;
        }
    }

    /// <summary>Takes every value, scale-offset and keyword of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        foreach (var (k, v) in source.properties) properties[k] = v;
        foreach (var (k, v) in source.scaleOffsets) scaleOffsets[k] = v;
        keywords.UnionWith(source.keywords);
        Version++;
    }

    /// <summary>Destroys the material at once; drawing skips it from then on.</summary>
    public static void Destroy(Material? material)
    {
        if (material is null) return;
        material.IsDestroyed = true;
        material.Version++;
    }

    public static bool IsAlive(Material? material) => material is not null && !material.IsDestroyed;

    public override string ToString() => Name;

    internal bool TryGet(string name, out MaterialProperty value) => properties.TryGetValue(name, out value);

    internal Vector4 ScaleOffset(string name) => scaleOffsets.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>The shader's keywords that this material or the globals enable, sorted, and their joined key.</summary>
    internal (IReadOnlyList<string> Keywords, string Key) Variant()
    {
        if (shader.Keywords.Count == 0) return ([], "");
        var on = new HashSet<string>(keywords, StringComparer.Ordinal);
        ShaderGlobals.CollectKeywords(on);
        var list = shader.Keywords.Where(on.Contains).OrderBy(k => k, StringComparer.Ordinal).ToArray();
        return (list, string.Join(' ', list));
    }

    internal static void ResetDefaults() => defaultLit = null;

    private void SetTextureScaleOffset(string name, Vector4 st)
    {
        ArgumentNullException.ThrowIfNull(name);
        scaleOffsets[name] = st;
        Version++;
    }

    private void Set(string name, MaterialProperty value)
    {
        ArgumentNullException.ThrowIfNull(name);
        properties[name] = value;
        Version++;
    }

    private Vector4 Value(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (properties.TryGetValue(name, out var p)) return p.Value;
        foreach (var pass in shader.Passes)
            if (pass.UniformsByName.TryGetValue(name, out var u)) return u.Default;
        return Vector4.Zero;
    }

    private static Shader Missing(string name)
    {
        lock (WarnedMissing)
            if (WarnedMissing.Add(name)) EngineConsole.Warning("shader " + (name.Length > 0 ? name : "(unnamed)") + " not found; its materials draw as a copy");
        return Shader.Copy;
    }

    private static Shader OrCopy(Shader? shader, string what)
    {
        if (shader is not null) return shader;
        lock (WarnedMissing)
            if (WarnedMissing.Add("\0" + what)) EngineConsole.Warning(what + " has no shader; it draws as a copy");
        return Shader.Copy;
    }
}
