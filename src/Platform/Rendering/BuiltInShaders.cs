/*
 * Builds five single-pass shaders from three fragment sources and keeps them in a table by name,
 * filled when the class is initialised. Find serves lookups by name, while Copy gives direct
 * access to the pass that PropertySheet falls back on when its shader is missing.
 */
namespace Platform;

/// <summary>The engine's own shaders, always at hand: the copy pass and simple unlit and lit surfaces.</summary>
internal static class BuiltInShaders
{
    public const string CopyName = "Engine/Copy";
    public const string UnlitName = "Engine/Unlit";
    public const string LitName = "Engine/Lit";
    public const string TransparentName = "Engine/Transparent";
    public const string AdditiveName = "Engine/Additive";

    private const string CopyFragment = """
        uniform sampler2D _MainTex;
        in vec2 v_UV;
        void main() { FragColor = texture(_MainTex, v_UV); }
        """;

    /// <summary>
    /// Shared by the unlit, transparent and additive shaders, so an edit here changes all three;
    /// they differ in blending, depth writes and queue.
    /// </summary>
    private const string UnlitFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        in vec2 v_UV;
        in vec4 v_Color;
        void main() { FragColor = texture(_MainTex, v_UV) * _Color * v_Color; }
        """;

    // One directional light (Lambert) over the scene's ambient light, then its fog.
    private const string LitFragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        in vec2 v_UV;
        in vec3 v_Normal;
        in vec3 v_WorldPos;
        in vec4 v_Color;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_UV) * _Color * v_Color;
            vec3 n = normalize(v_Normal);
            float diffuse = max(dot(n, normalize(_LightDir.xyz)), 0.0);
            FragColor = vec4(Engine_Fog(albedo.rgb * (Engine_Ambient(n) + _LightColor.rgb * diffuse), v_WorldPos), albedo.a);
        }
        """;

    /// <summary>
    /// The copy pass turns off culling, depth writes and depth tests, so existing depth cannot
    /// reject its pixels. Transparent and additive surfaces still test depth but do not write it,
    /// which keeps them from hiding what is drawn behind them later.
    /// </summary>
    private static readonly Dictionary<string, Shader> All = new(StringComparer.Ordinal)
    {
        [CopyName] = Make(CopyName, CopyFragment, "", "off", false, false),
        [UnlitName] = Make(UnlitName, UnlitFragment, "", "", true, true),
        [LitName] = Make(LitName, LitFragment, "", "", true, true),
        [TransparentName] = Make(TransparentName, UnlitFragment, "alpha", "", false, true, 3000),
        [AdditiveName] = Make(AdditiveName, UnlitFragment, "additive", "", false, true, 3000),
    };

    public static Shader Copy => All[CopyName];

    /// <summary>
    /// Names match by exact case: "engine/lit" gives null, as does any unknown name.
    /// </summary>
    public static Shader? Find(string name) => All.GetValueOrDefault(name);

    /// <summary>
    /// Wraps one fragment and its render state as a shader with a single pass.
    /// </summary>
    private static Shader Make(string name, string fragment, string blend, string cull, bool zwrite, bool ztest, int queue = 2000) =>
        Shader.FromAsset(ShaderAsset.Create(name, [new ShaderAsset.Pass("", "", fragment, blend, cull, zwrite, ztest)], queue: queue));
}
