using Platform;

namespace Shell;

/// <summary>
/// The project's own shaders of the presentation components, registered at start by <see cref="ShellShaders"/>
/// under the names the scenes and effects look up: the radial blur and RGB split of the post-processing effects, the actor shader
/// with three-colour ambient light and the additive beam light.
/// </summary>
public static class PresentationShaders
{
    public const string RadialBlur = "Hidden/VFX/Screen/RadialBlurHLSL";
    public const string GlitchRGBSplit = "Hidden/VFX/Screen/GlitchRGBSplitHLSL";
    public const string Actor = "Bx9/Actor/PBR-Mask-Normal-SH";
    public const string BeamLight = "x4ShaderLib/Effect/BeamLight";

    // Samples from the pixel towards the centre; intensity 0 samples the pixel itself every time.
    private const string RadialFragment = """
        uniform sampler2D _MainTex;
        uniform float _IterationNumber = 16.0;
        uniform float _Intensity = 0.1;
        uniform float _OffsetX = 0.5;
        uniform float _OffsetY = 0.5;
        in vec2 v_UV;
        void main()
        {
            vec2 towards = vec2(_OffsetX, _OffsetY) - v_UV;
            int n = int(clamp(_IterationNumber, 1.0, 32.0));
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 32; i++)
            {
                if (i >= n) break;
                sum += texture(_MainTex, v_UV + towards * (_Intensity * float(i) / float(n)));
            }
            FragColor = sum / float(n);
        }
        """;

    // _Params: fading, amount, speed, centre fading; _Params2: (1, red amount, blue amount, 0).
    private const string GlitchCommon = """
        uniform sampler2D _MainTex;
        uniform vec4 _Params = vec4(1.0, 1.0, 1.0, 1.0);
        uniform vec4 _Params2 = vec4(1.0, 1.0, 1.0, 0.0);
        in vec2 v_UV;

        // Between 0.5 and 1, so the split never vanishes on its own; speed 0 holds it still.
        float jitter()
        {
            float t = _Time.y * _Params.z;
            return 0.5 + 0.5 * abs(sin(t * 3.7) * cos(t * 1.3 + 0.5));
        }

        vec4 split(vec2 direction)
        {
            float centre = mix(1.0, clamp(length(v_UV - vec2(0.5)) * 2.0, 0.0, 1.0), _Params.w);
            vec2 offset = direction * (_Params.y * 0.02 * jitter() * _Params.x * centre);
            vec4 c = texture(_MainTex, v_UV);
            float r = texture(_MainTex, v_UV + offset * _Params2.y).r;
            float b = texture(_MainTex, v_UV - offset * _Params2.z).b;
            return vec4(r, c.g, b, c.a);
        }

        """;

    // A simple lit term over the three ambient colours, chosen by how far the surface faces up or down.
    private const string ActorFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform vec4 _SkyColor = vec4(0.0);
        uniform vec4 _EquatorColor = vec4(0.0);
        uniform vec4 _GroundColor = vec4(0.0);
        uniform vec4 _Sky_Range = vec4(0.64, 1.0, 0.0, 0.0);
        uniform vec4 _Equator_Range = vec4(0.0, 1.0, 0.0, 0.0);
        uniform vec4 _Gorund_Range = vec4(0.0, 0.77, 0.0, 0.0);
        in vec2 v_UV;
        in vec3 v_Normal;
        in vec3 v_WorldPos;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_UV) * _Color;
            vec3 n = normalize(v_Normal);
            float up = n.y * 0.5 + 0.5;
            float sky = smoothstep(_Sky_Range.x, _Sky_Range.y, up);
            float ground = 1.0 - smoothstep(_Gorund_Range.x, _Gorund_Range.y, up);
            float equator = max(1.0 - sky - ground, 0.0) * step(_Equator_Range.x, up) * step(up, _Equator_Range.y);
            vec3 ambient = _SkyColor.rgb * sky + _EquatorColor.rgb * equator + _GroundColor.rgb * ground;
            float diffuse = max(dot(n, normalize(_LightDir.xyz)), 0.0);
            FragColor = vec4(Engine_Fog(albedo.rgb * (ambient + _LightColor.rgb * diffuse), v_WorldPos), albedo.a);
        }
        """;

    // The beam mesh is a tube of radius 1 from z = 0 to 1; the material gives the cone its length and widths
    // (as fractions of the length, at the top and at the far end).
    private const string BeamVertex = """
        uniform float _ConeLength = 20.0;
        uniform float _ConeWidthTop = 0.0;
        uniform float _ConeWidthBottom = 0.038;
        uniform vec4 _NoiseTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
        out vec2 v_UV;
        out vec3 v_Normal;
        out vec3 v_WorldPos;
        out float v_Along;
        void main()
        {
            float along = clamp(in_Position.z, 0.0, 1.0);
            float radius = mix(_ConeWidthTop, _ConeWidthBottom, along) * _ConeLength;
            vec3 p = vec3(in_Position.xy * radius, along * _ConeLength);
            v_Along = along;
            v_UV = in_UV * _NoiseTex_ST.xy + _NoiseTex_ST.zw + vec2(0.0, _Time.y * 0.05);
            v_Normal = normalize(mat3(_NormalMatrix) * in_Normal);
            v_WorldPos = (_ObjectToWorld * vec4(p, 1.0)).xyz;
            gl_Position = _MatrixMVP * vec4(p, 1.0);
        }
        """;

    // Brightest where the tube faces the viewer, fading along its length; optional gradient and stripes.
    // _LightIndex and _DepthFadeBlendPower are kept for the materials' sake: there is no depth picture to fade against.
    private const string BeamFragment = """
        uniform sampler2D _NoiseTex;
        uniform vec4 _Color = vec4(1.0, 0.9, 0.24, 1.0);
        uniform float _Intensity = 1.0;
        uniform float _TexPower = 1.0;
        uniform float _LightIndex = 0.0;
        uniform float _RimPower = 4.77;
        uniform float _DepthFadeBlendPower = 0.104;
        uniform float _GradOn = 0.0;
        uniform float _GradHeight = 1.0;
        uniform float _GradPower = 0.3;
        uniform float _Divide = 0.0;
        uniform float _DivideScroll = 0.0;
        uniform float _DividePower = 0.0;
        in vec2 v_UV;
        in vec3 v_Normal;
        in vec3 v_WorldPos;
        in float v_Along;
        void main()
        {
            vec3 view = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
            float rim = pow(abs(dot(normalize(v_Normal), view)), max(_RimPower, 0.0));
            float noise = pow(max(texture(_NoiseTex, v_UV).r, 0.0), max(_TexPower, 0.0));
            float fade = 1.0 - v_Along;
            if (_GradOn > 0.5) fade *= pow(clamp(1.0 - v_Along / max(_GradHeight, 1e-4), 0.0, 1.0), max(_GradPower, 0.0));
            if (_Divide > 0.0) fade *= pow(0.5 + 0.5 * sin((v_Along * _Divide + _Time.y * _DivideScroll) * 6.2831853), max(_DividePower, 0.0));
            FragColor = vec4(_Color.rgb, clamp(rim * noise * fade * _Intensity * _Color.a, 0.0, 1.0));
        }
        """;

    internal static ShaderAsset[] Assets() =>
    [
        ShaderAsset.Create(RadialBlur, [ShaderAsset.Pass.Blit(RadialFragment)]),
        ShaderAsset.Create(GlitchRGBSplit,
        [
            ShaderAsset.Pass.Blit(GlitchCommon + "void main() { FragColor = split(vec2(1.0, 0.0)); }", "Horizontal"),
            ShaderAsset.Pass.Blit(GlitchCommon + "void main() { FragColor = split(vec2(0.0, 1.0)); }", "Vertical"),
            ShaderAsset.Pass.Blit(GlitchCommon + "void main() { FragColor = split(vec2(0.70710678)); }", "Horizontal_Vertical"),
        ]),
        ShaderAsset.Create(Actor, [new ShaderAsset.Pass("Forward", "", ActorFragment)]),
        ShaderAsset.Create(BeamLight, [new ShaderAsset.Pass("Beam", BeamVertex, BeamFragment, "additive", "off", false, true)], queue: 3000),
    ];
}
