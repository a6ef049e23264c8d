using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// One pass of a shader: the author's GLSL bodies, the render state, the uniforms it declares and its compiled
/// keyword variants, kept per drawing back end.
/// </summary>
internal sealed partial class ShaderPass
{
    /// <summary>Uniforms set by the drawing layer for each draw.</summary>
    internal static readonly string[] DrawUniforms = ["_MatrixMVP", "_ObjectToWorld", "_MatrixV", "_MatrixP", "_NormalMatrix"];

    /// <summary>Uniforms of the frame and camera, supplied to every shader.</summary>
    internal static readonly string[] EngineUniforms = ["_Time", "_ScreenParams", "_ScreenSize", "_LightDir", "_LightColor", "_AmbientColor", "_WorldSpaceCameraPos",
        "_AmbientSkyColor", "_AmbientEquatorColor", "_AmbientGroundColor", "_FogColor", "_FogParams"];

    /// <summary>Declarations in front of every vertex body (after the version line and the keyword defines).</summary>
    internal const string VertexPrelude = """
        layout(location = 0) in vec3 in_Position;
        layout(location = 1) in vec2 in_UV;
        layout(location = 2) in vec3 in_Normal;
        layout(location = 3) in vec4 in_Color;
        uniform mat4 _MatrixMVP;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _NormalMatrix;

        """;

    /// <summary>Declarations in front of both bodies.</summary>
    internal const string CommonPrelude = """
        uniform vec4 _Time;
        uniform vec4 _ScreenParams;
        uniform vec4 _ScreenSize;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _WorldSpaceCameraPos;
        uniform vec4 _AmbientSkyColor;
        uniform vec4 _AmbientEquatorColor;
        uniform vec4 _AmbientGroundColor;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;

        // The scene's ambient light for a world normal: ground below, equator at the horizon, sky above.
        vec3 Engine_Ambient(vec3 n)
        {
            float y = clamp(n.y, -1.0, 1.0);
            return y >= 0.0 ? mix(_AmbientEquatorColor.rgb, _AmbientSkyColor.rgb, y) : mix(_AmbientEquatorColor.rgb, _AmbientGroundColor.rgb, -y);
        }

        // The scene's fog over a colour at a world position.
        vec3 Engine_Fog(vec3 color, vec3 worldPos)
        {
            float d = distance(worldPos, _WorldSpaceCameraPos.xyz);
            float k = 0.0;
            if (_FogParams.w == 1.0) k = _FogParams.z > _FogParams.y ? (d - _FogParams.y) / (_FogParams.z - _FogParams.y) : 1.0;
            else if (_FogParams.w == 2.0) k = 1.0 - exp(-_FogParams.x * d);
            else if (_FogParams.w == 3.0) k = 1.0 - exp(-(_FogParams.x * d) * (_FogParams.x * d));
            return mix(color, _FogColor.rgb, clamp(k, 0.0, 1.0));
        }

        """;

    /// <summary>Declarations in front of every fragment body.</summary>
    internal const string FragmentPrelude = """
        out vec4 FragColor;

        """;

    /// <summary>The vertex body of passes that give none: world normal and position, scaled and offset main uv.</summary>
    internal const string StandardVertex = """
        uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
        out vec2 v_UV;
        out vec3 v_Normal;
        out vec3 v_WorldPos;
        out vec4 v_Color;
        void main()
        {
            v_UV = in_UV * _MainTex_ST.xy + _MainTex_ST.zw;
            v_Normal = normalize(mat3(_NormalMatrix) * in_Normal);
            v_WorldPos = (_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
            v_Color = in_Color;
            gl_Position = _MatrixMVP * vec4(in_Position, 1.0);
        }

        """;

    private readonly Lazy<(List<ShaderUniform> List, Dictionary<string, ShaderUniform> ByName)> uniforms;
    private readonly Dictionary<string, object?> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private object? programsOwner;

    public ShaderPass(Shader shader, ShaderAsset.Pass source)
    {
        Shader = shader;
        Name = source.Name;
        VertexBody = string.IsNullOrWhiteSpace(source.Vertex) ? StandardVertex : source.Vertex;
        FragmentBody = source.Fragment ?? "";
        Blend = source.Blend.ToLowerInvariant() switch { "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive, _ => BlendMode.Off };
        Cull = source.Cull.ToLowerInvariant() switch { "front" => CullMode.Front, "off" => CullMode.Off, _ => CullMode.Back };
        ZWrite = source.ZWrite;
        ZTest = source.ZTest;
        uniforms = new(() =>
        {
            var list = ParseUniforms(VertexPrelude + CommonPrelude + VertexBody + "\n" + FragmentBody);
            return (list, list.ToDictionary(u => u.Name, StringComparer.Ordinal));
        });
    }

    public Shader Shader { get; }
    public string Name { get; }
    public string VertexBody { get; }
    public string FragmentBody { get; }
    public BlendMode Blend { get; }
    public CullMode Cull { get; }
    public bool ZWrite { get; }
    public bool ZTest { get; }
    /// <summary>The uniforms its sources declare, read on first use: shaders are registered at start, before the first frame.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms => uniforms.Value.List;
    public IReadOnlyDictionary<string, ShaderUniform> UniformsByName => uniforms.Value.ByName;

    /// <summary>Full sources of the variant with these keywords defined.</summary>
    public (string Vertex, string Fragment) Sources(IReadOnlyList<string> keywords)
    {
        var head = new StringBuilder("#version 330\n");
        foreach (var k in keywords) head.Append("#define ").Append(k).Append('\n');
        var h = head.ToString();
        return (h + VertexPrelude + CommonPrelude + VertexBody, h + CommonPrelude + FragmentPrelude + FragmentBody);
    }

    /// <summary>
    /// The back end's program of this variant, compiled on first use. A variant that fails is reported once and
    /// drawn with the copy pass from then on, so a broken shader never fails frame after frame.
    /// </summary>
    public object? Program(IGraphicsBackend backend, IReadOnlyList<string> keywords, string key, out ShaderPass used)
    {
        if (!ReferenceEquals(programsOwner, backend))
        {
            programs.Clear();
            programsOwner = backend;
        }
        used = this;
        if (!programs.TryGetValue(key, out var program))
        {
            var (vs, fs) = Sources(keywords);
            program = backend.CompileProgram(this, vs, fs, out var error);
            programs[key] = program;
            if (program is null && warned.Add(key))
                EngineConsole.Warning("shader " + Shader.Name + " pass " + (Name.Length > 0 ? Name : "0") + (key.Length > 0 ? " [" + key + "]" : "")
                    + " does not compile, drawn as a copy: " + error);
        }
        if (program is null && !ReferenceEquals(Shader, Shader.Copy))
        {
            var copy = Shader.Copy.Passes[0];
            return copy.Program(backend, [], "", out used);
        }
        return program;
    }

    private static List<ShaderUniform> ParseUniforms(string source)
    {
        var list = new List<ShaderUniform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int slot = 0;
        foreach (Match m in UniformPattern().Matches(StripComments(source)))
        {
            var type = m.Groups[1].Value;
            var name = m.Groups[2].Value;
            if (!seen.Add(name)) continue;
            var from = Array.IndexOf(DrawUniforms, name) >= 0 ? UniformSource.Draw
                : Array.IndexOf(EngineUniforms, name) >= 0 ? UniformSource.Engine : UniformSource.Material;
            var def = Default(type, m.Groups[3].Success ? m.Groups[3].Value : "");
            list.Add(new ShaderUniform(name, type, def, from, type == "sampler2D" ? slot++ : -1));
        }
        return list;
    }

    private static Vector4 Default(string type, string initializer)
    {
        // vec4(...) and the like: the numbers are inside the constructor's parentheses.
        int paren = initializer.IndexOf('(');
        if (paren >= 0) initializer = initializer[(paren + 1)..];
        var numbers = NumberPattern().Matches(initializer).Select(x => float.Parse(x.Value, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        if (numbers.Length == 0) return Vector4.Zero;
        // vec4(1.0) fills every component, as GLSL does.
        if (numbers.Length == 1 && type.StartsWith("vec", StringComparison.Ordinal)) return new Vector4(numbers[0]);
        Span<float> f = stackalloc float[4];
        for (int i = 0; i < 4 && i < numbers.Length; i++) f[i] = numbers[i];
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static string StripComments(string s) => CommentPattern().Replace(s, " ");

    [GeneratedRegex(@"\buniform\s+(float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(\w+)\s*(?:=\s*([^;]*))?;")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"[-+]?(\d+\.?\d*|\.\d+)([eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();
}
