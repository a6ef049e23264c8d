using Platform;

namespace Shell;

/// <summary>
/// The shaders of the material and mesh effects, registered at start by <see cref="ShellShaders"/>. Their names and
/// property names are the effect templates' contract.
/// </summary>
internal static class EffectShaders
{
    public const string Transparent = "Tolvo/Transparent";
    public const string Transparent2 = "Tolvo/Transparent2";
    public const string Dissolve = "Tolvo/Dissolve";
    public const string TransRim = "Tolvo/TransRim";

    // Lit by the main light; a fragment whose noise lies below _Amount is cut away, those just above it glow.
    // The noise stays below 1, so an amount of 0 keeps everything and 1 removes everything.
    private const string DissolveFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform float _Amount = 0.0;
        uniform float _NoiseScale = 8.0;
        uniform float _EdgeWidth = 0.06;
        uniform vec4 _EdgeColor = vec4(1.0, 0.55, 0.1, 1.0);
        in vec2 v_UV;
        in vec3 v_Normal;
        in vec4 v_Color;
        float cell(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 s = f * f * (3.0 - 2.0 * f);
            float a = mix(cell(i), cell(i + vec2(1.0, 0.0)), s.x);
            float b = mix(cell(i + vec2(0.0, 1.0)), cell(i + vec2(1.0, 1.0)), s.x);
            return min(mix(a, b, s.y), 0.9999);
        }
        void main()
        {
            float n = noise(v_UV * _NoiseScale);
            if (n < _Amount) discard;
            vec4 albedo = texture(_MainTex, v_UV) * _Color * v_Color;
            float diffuse = max(dot(normalize(v_Normal), normalize(_LightDir.xyz)), 0.0);
            vec3 lit = albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
            if (_Amount > 0.0 && n < _Amount + _EdgeWidth) lit = _EdgeColor.rgb;
            FragColor = vec4(lit, albedo.a);
        }
        """;

    // Unlit, blended: the picture tinted by _Color, its alpha times _Alpha (the mirror copy of a model).
    private const string TransparentFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform vec4 _OutlineColor = vec4(1.0);
        uniform float _Alpha = 1.0;
        in vec2 v_UV;
        in vec4 v_Color;
        void main()
        {
            vec4 c = texture(_MainTex, v_UV) * _Color * v_Color;
            FragColor = vec4(c.rgb, clamp(c.a * _Alpha, 0.0, 1.0));
        }
        """;

    // Unlit, blended, one flat colour inside the picture's outline (the shadow copy of a model).
    private const string Transparent2Fragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _MainColor = vec4(0.2, 0.2, 0.2, 0.5);
        in vec2 v_UV;
        void main()
        {
            float a = texture(_MainTex, v_UV).a;
            FragColor = vec4(_MainColor.rgb, clamp(_MainColor.a * a, 0.0, 1.0));
        }
        """;

    // Lit surface with a rim light towards the silhouette, its strength _AllPower (negative values count as 0).
    private const string TransRimFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform vec4 _RimColor = vec4(0.4, 0.8, 1.0, 1.0);
        uniform float _RimPower = 2.0;
        uniform float _AllPower = 0.0;
        in vec2 v_UV;
        in vec3 v_Normal;
        in vec3 v_WorldPos;
        in vec4 v_Color;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_UV) * _Color * v_Color;
            vec3 n = normalize(v_Normal);
            float diffuse = max(dot(n, normalize(_LightDir.xyz)), 0.0);
            vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), max(_RimPower, 0.01));
            vec3 lit = albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
            FragColor = vec4(lit + _RimColor.rgb * rim * max(_AllPower, 0.0), albedo.a);
        }
        """;

    public static ShaderAsset[] Assets() =>
    [
        ShaderAsset.Create(Dissolve, [new ShaderAsset.Pass("", "", DissolveFragment)]),
        ShaderAsset.Create(Transparent, [new ShaderAsset.Pass("", "", TransparentFragment, "alpha", "", false, true)], queue: 3000),
        ShaderAsset.Create(Transparent2, [new ShaderAsset.Pass("", "", Transparent2Fragment, "alpha", "", false, true)], queue: 3000),
        ShaderAsset.Create(TransRim, [new ShaderAsset.Pass("", "", TransRimFragment)]),
    ];
}
