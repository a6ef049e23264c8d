/*
 * Assembles the bloom shader from pieces of GLSL text and hands it out as one shared instance. The
 * passes first cut the image down to its bright parts, then shrink it, then widen it again while
 * adding a second texture, and finally lay the result over the scene. Filter passes are made by
 * putting the shared text in front of a one-line main, so a change there reaches six passes at
 * once.
 */
namespace Platform;

/// <summary>The stack's own shaders.</summary>
internal static class PostProcessShaders
{
    public const string BloomName = "Engine/PostProcess/Bloom";

    // Shared by the bloom passes: the source's texel size, the knee curve and the cap.
    private const string Common = """
        uniform sampler2D _MainTex;
        uniform vec4 _SourceTexel = vec4(1.0, 1.0, 1.0, 1.0);
        uniform vec4 _Threshold = vec4(1.0, 0.5, 1.0, 0.5);
        uniform float _Clamp = 65472.0;
        uniform float _SampleScale = 1.0;
        in vec2 v_UV;

        vec3 tap(vec2 uv, vec2 offset) { return texture(_MainTex, uv + offset * _SourceTexel.xy).rgb; }

        // Quality downsample: a 4x4 box of bilinear taps, then a wider cross, centre-weighted.
        vec3 downWide(vec2 uv)
        {
            vec3 box = tap(uv, vec2(-1.0, -1.0)) + tap(uv, vec2(1.0, -1.0)) + tap(uv, vec2(-1.0, 1.0)) + tap(uv, vec2(1.0, 1.0));
            vec3 cross = tap(uv, vec2(-2.0, 0.0)) + tap(uv, vec2(2.0, 0.0)) + tap(uv, vec2(0.0, -2.0)) + tap(uv, vec2(0.0, 2.0));
            return box * 0.125 + cross * 0.0625 + tap(uv, vec2(0.0)) * 0.25;
        }

        vec3 downBox(vec2 uv)
        {
            return (tap(uv, vec2(-1.0, -1.0)) + tap(uv, vec2(1.0, -1.0)) + tap(uv, vec2(-1.0, 1.0)) + tap(uv, vec2(1.0, 1.0))) * 0.25;
        }

        // Keeps what is above the threshold, easing in over the knee below it; capped first.
        vec3 prefilter(vec3 c)
        {
            c = min(c, vec3(_Clamp));
            float bright = max(c.r, max(c.g, c.b));
            float soft = clamp(bright - _Threshold.y, 0.0, _Threshold.z);
            soft = soft * soft * _Threshold.w;
            return c * max(soft, bright - _Threshold.x) / max(bright, 1e-4);
        }

        """;

    /// <summary>
    /// Must follow Common, which declares tap and _SampleScale. The tent weights are 4 + 4×2 + 4×1
    /// = 16, hence the division; a flat area keeps its brightness. The box takes four taps at half
    /// the offset, each worth a quarter.
    /// </summary>
    private const string UpCommon = """
        uniform sampler2D _BloomTex;

        vec3 upTent(vec2 uv)
        {
            float s = _SampleScale;
            vec3 c = tap(uv, vec2(0.0)) * 4.0;
            c += (tap(uv, vec2(-s, 0.0)) + tap(uv, vec2(s, 0.0)) + tap(uv, vec2(0.0, -s)) + tap(uv, vec2(0.0, s))) * 2.0;
            c += tap(uv, vec2(-s, -s)) + tap(uv, vec2(s, -s)) + tap(uv, vec2(-s, s)) + tap(uv, vec2(s, s));
            return c / 16.0;
        }

        vec3 upBox(vec2 uv)
        {
            float s = _SampleScale * 0.5;
            return (tap(uv, vec2(-s, -s)) + tap(uv, vec2(s, -s)) + tap(uv, vec2(-s, s)) + tap(uv, vec2(s, s))) * 0.25;
        }

        """;

    /// <summary>
    /// Stands alone and declares its own _MainTex, so it must not be joined to Common. Dirt adds to
    /// the tinted bloom: scene 0.2, bloom 0.5, white tint, dirt 0.4 and intensity 2 give 0.2 + 0.5
    /// + 0.4 = 1.1. Alpha stays the scene's.
    /// </summary>
    private const string Composite = """
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform sampler2D _DirtTex;
        uniform vec4 _DirtTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
        uniform vec4 _BloomColor = vec4(1.0);
        uniform float _DirtIntensity = 0.0;
        in vec2 v_UV;
        void main()
        {
            vec4 c = texture(_MainTex, v_UV);
            vec3 bloom = texture(_BloomTex, v_UV).rgb;
            vec3 dirt = texture(_DirtTex, v_UV * _DirtTex_ST.xy + _DirtTex_ST.zw).rgb;
            c.rgb += bloom * _BloomColor.rgb + bloom * _BloomColor.rgb * dirt * _DirtIntensity;
            FragColor = vec4(c.rgb, c.a);
        }
        """;

    /// <summary>
    /// Pass indices follow this order: 0 and 1 prefilter, 2 and 3 down, 4 and 5 up, 6 composite,
    /// the fast variant second in each pair. With the default threshold vector, brightness 1 gives
    /// soft 0.5, then 0.5 × 0.5 × 0.5 = 0.125 as the factor; at 1.5 the knee and the straight line
    /// meet at 0.5.
    /// </summary>
    private static readonly Lazy<Shader> BloomShader = new(() => Shader.FromAsset(ShaderAsset.Create(BloomName,
    [
        ShaderAsset.Pass.Blit(Common + "void main() { FragColor = vec4(prefilter(downWide(v_UV)), 1.0); }", "Prefilter"),
        ShaderAsset.Pass.Blit(Common + "void main() { FragColor = vec4(prefilter(downBox(v_UV)), 1.0); }", "PrefilterFast"),
        ShaderAsset.Pass.Blit(Common + "void main() { FragColor = vec4(downWide(v_UV), 1.0); }", "Down"),
        ShaderAsset.Pass.Blit(Common + "void main() { FragColor = vec4(downBox(v_UV), 1.0); }", "DownFast"),
        ShaderAsset.Pass.Blit(Common + UpCommon + "void main() { FragColor = vec4(upTent(v_UV) + texture(_BloomTex, v_UV).rgb, 1.0); }", "Up"),
        ShaderAsset.Pass.Blit(Common + UpCommon + "void main() { FragColor = vec4(upBox(v_UV) + texture(_BloomTex, v_UV).rgb, 1.0); }", "UpFast"),
        ShaderAsset.Pass.Blit(Composite, "Composite"),
    ])));

    /// <summary>
    /// The first read builds the shader and later reads return that same object, so PropertySheets,
    /// which compares shaders by reference, keeps one sheet for it per renderer.
    /// </summary>
    public static Shader Bloom => BloomShader.Value;
}
