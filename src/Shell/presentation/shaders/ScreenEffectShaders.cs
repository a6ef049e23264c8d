using Platform;

namespace Shell;

/// <summary>
/// The shaders of the camera screen effects, registered at start by <see cref="ShellShaders"/>. Their property and
/// keyword names are the effects' contract.
/// </summary>
internal static class ScreenEffectShaders
{
    public const string MotionBlur = "x4ShaderLib/PostPrecessing/CustomMotionBlur";
    public const string Noise = "x4ShaderLib/PostPrecessing/CustomScreenNosie";
    public const string BlackWhite = "x4ShaderLib/PostPrecessing/ScreenBlackWhite";
    public const string Circle = "x4ShaderLib/PostPrecessing/WideScreenCircleFilter";
    public const string SplitKeyword = "_SPLIT_COLOR_CHANNEL_ON";

    // Samples along the line towards the anchor; with the split keyword red and blue are taken further and nearer.
    private const string MotionBlurFragment = """
        uniform sampler2D _MainTex;
        uniform float _Power = 1.0;
        uniform vec4 _Center = vec4(0.5, 0.5, 0.0, 0.0);
        uniform float _Size = 0.01;
        uniform int _SamplerCount = 4;
        uniform float _SplitChannel = 1.0;
        in vec2 v_UV;
        void main()
        {
            int count = clamp(_SamplerCount, 1, 32);
            vec2 dir = (v_UV - _Center.xy) * _Size * _Power;
            vec4 sum = vec4(0.0);
            for (int i = 0; i < count; i++)
            {
                vec2 uv = v_UV - dir * float(i);
        #ifdef _SPLIT_COLOR_CHANNEL_ON
                vec2 split = dir * _SplitChannel * float(i) * 0.5;
                sum += vec4(texture(_MainTex, uv - split).r, texture(_MainTex, uv).g, texture(_MainTex, uv + split).b, texture(_MainTex, uv).a);
        #else
                sum += texture(_MainTex, uv);
        #endif
            }
            FragColor = sum / float(count);
        }
        """;

    // Drawn by the overlay mesh in front of the camera: scrolling noise and smoke, cut by the mask, tinted.
    private const string NoiseFragment = """
        uniform sampler2D _NosieMap;
        uniform sampler2D _MaskMap;
        uniform sampler2D _SmookMap;
        uniform vec4 _BlendColor = vec4(1.0);
        uniform float _Speed = 0.1;
        uniform float _Power = 1.0;
        in vec2 v_UV;
        void main()
        {
            vec2 scroll = vec2(_Time.y * _Speed, _Time.y * _Speed * 0.5);
            float noise = texture(_NosieMap, v_UV + scroll).r;
            float smoke = texture(_SmookMap, v_UV - scroll * 0.5).r;
            float mask = texture(_MaskMap, v_UV).r;
            FragColor = vec4(_BlendColor.rgb * noise * smoke, _BlendColor.a * mask * _Power);
        }
        """;

    // Luminance (0.299, 0.587, 0.114) mixed in by _LerpValue: pure red becomes grey 76.
    private const string BlackWhiteFragment = """
        uniform sampler2D _MainTex;
        uniform float _LerpValue;
        in vec2 v_UV;
        void main()
        {
            vec4 c = texture(_MainTex, v_UV);
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            FragColor = vec4(mix(c.rgb, vec3(grey), clamp(_LerpValue, 0.0, 1.0)), c.a);
        }
        """;

    // A round opening: the distance from the centre in pixels over the length of the diagonal, so the corners sit
    // at 0.5 and a value of 0.555 with the default softness shows the whole picture; outside it is black.
    private const string CircleFragment = """
        uniform sampler2D _MainTex;
        uniform float _Value;
        uniform float _Value2 = 0.05;
        in vec2 v_UV;
        void main()
        {
            vec2 size = max(_ScreenSize.xy, vec2(1.0));
            float d = length((v_UV - 0.5) * size) / length(size);
            float open = 1.0 - smoothstep(_Value - _Value2, _Value, d);
            vec4 c = texture(_MainTex, v_UV);
            FragColor = vec4(c.rgb * open, c.a);
        }
        """;

    public static ShaderAsset[] Assets() =>
    [
        ShaderAsset.Create(MotionBlur, [ShaderAsset.Pass.Blit(MotionBlurFragment)], [SplitKeyword]),
        ShaderAsset.Create(Noise, [new ShaderAsset.Pass("", "", NoiseFragment, "alpha", "off", false, true)], queue: 3000),
        ShaderAsset.Create(BlackWhite, [ShaderAsset.Pass.Blit(BlackWhiteFragment)]),
        ShaderAsset.Create(Circle, [ShaderAsset.Pass.Blit(CircleFragment)]),
    ];
}
