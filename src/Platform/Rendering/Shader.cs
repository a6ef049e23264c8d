using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// A shader found by name: one or more GLSL 330 passes with their render state, and the keywords its variants
/// are compiled for. Each pass body is given, in front of it, "#version 330", a "#define" per enabled keyword and
/// the engine's declarations: vertex inputs in_Position, in_UV, in_Normal, in_Color; the draw's matrices
/// _MatrixMVP, _ObjectToWorld, _MatrixV, _MatrixP, _NormalMatrix; the frame's _Time (t/20, t, 2t, 3t),
/// _ScreenParams (width, height, 1 + 1/width, 1 + 1/height), _ScreenSize (width, height, 1/width, 1/height),
/// _LightDir (towards the main light), _LightColor, _AmbientColor, _WorldSpaceCameraPos, the scene's ambient
/// _AmbientSkyColor, _AmbientEquatorColor, _AmbientGroundColor with Engine_Ambient(worldNormal), its fog _FogColor,
/// _FogParams (density, start, end, mode) with Engine_Fog(color, worldPos); and, in the fragment
/// body, the output FragColor. Samplers are declared by the body; "_MainTex" is the one blits feed. Texture
/// coordinates have v = 0 at the bottom of a picture.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ShaderAsset, Shader> FromAssets = new();
    private static readonly ConcurrentDictionary<string, Shader?> FromFolder = new(StringComparer.Ordinal);

    private readonly ShaderPass[] passes;

    private Shader(ShaderAsset asset)
    {
        Name = asset.ShaderName;
        Keywords = asset.Keywords.Where(k => k.Length > 0).Distinct(StringComparer.Ordinal).ToArray();
        RenderQueue = asset.Queue;
        var list = asset.Passes.Count > 0 ? asset.Passes : [new ShaderAsset.Pass("", "", "")];
        passes = list.Select(p => new ShaderPass(this, p)).ToArray();
    }

    public string Name { get; }

    public int PassCount => passes.Length;

    /// <summary>The keywords that select variants; others that materials enable are ignored.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Default drawing order of its materials (below 2500 opaque, from 2500 on transparent).</summary>
    public int RenderQueue { get; }

    /// <summary>Whether the drawing layer can compile this shader here; headless runs say yes.</summary>
    public bool IsSupported => Graphics.SupportsImageEffects;

    /// <summary>The copy pass: draws _MainTex unchanged. Stands in for a missing or broken shader.</summary>
    public static Shader Copy => BuiltInShaders.Copy;

    internal IReadOnlyList<ShaderPass> Passes => passes;

    /// <summary>
    /// The shader of that name: one registered in code (the last of a name wins), else one from a loaded bundle,
    /// else one of the engine's own, else the built-in resource "shaders/{name}.shader.json"; null when none has it.
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Registered.TryGetValue(name, out var registered)) return registered;
        Shader? found = null;
        foreach (var bundle in Bundle.AllLoaded)
        {
            foreach (var asset in bundle.LoadAllAssets<ShaderAsset>())
                if (asset.ShaderName == name) found = FromAsset(asset);
        }
        return found ?? BuiltInShaders.Find(name) ?? FromBuiltInFolder(name);
    }

    /// <summary>Makes the shader available to <see cref="Find"/> under its name, replacing one registered before.</summary>
    public static Shader Register(ShaderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var shader = FromAsset(asset);
        Registered[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader of a bundle's shader asset; the same asset gives the same shader.</summary>
    public static Shader FromAsset(ShaderAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (FromAssets) return FromAssets.GetValue(asset, a => new Shader(a));
    }

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < passes.Length; i++)
            if (passes[i].Name == name) return i;
        return -1;
    }

    public override string ToString() => Name;

    private static Shader? FromBuiltInFolder(string name)
    {
        // Shader names hold '/', so they map onto folders; the resource lookup keeps them inside the built-in folder.
        var path = "shaders/" + name + ".shader.json";
        var key = AppInfo.BuiltInPath + "|" + path;
        if (FromFolder.TryGetValue(key, out var cached)) return cached;
        Shader? shader = null;
        if (BuiltIn.LoadBytes(path) is { } bytes)
        {
            try
            {
                shader = FromAsset(ShaderAsset.Parse(name, bytes));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                EngineConsole.Warning("built-in shader " + path + " is unreadable: " + e.Message);
            }
        }
        FromFolder[key] = shader;
        return shader;
    }
}
