using System.Numerics;
using Platform;
using Shell;

namespace TATools;

/// <summary>
/// Sets a mesh renderer up as a cheap volumetric light beam: the beam mesh in the filter and a material of the
/// additive beam shader with the preset below. The material given is configured itself (not a copy), so every
/// renderer sharing it shows the preset.
/// </summary>
public sealed class SimpleBeamLight : Behaviour
{
    public const string BeamShader = PresentationShaders.BeamLight;

    public const string MissingError = "SimpleBeamLight: the mesh must be the beam cone mesh (SimpleBeamLight.CreateConeMesh) and the material must be set";

    /// <summary>The beam material to configure.</summary>
    public Material? material;

    /// <summary>The beam's cone mesh.</summary>
    public Mesh? mesh;

    /// <summary>
    /// The beam's cone: a tube of radius 1 around the z axis from z = 0 (the light) to z = 1, open at both ends,
    /// with <paramref name="rings"/> steps along its length so the fade along it is smooth; the beam shader gives it
    /// its length and widths.
    /// </summary>
    public static Mesh CreateConeMesh(int sides = 24, int rings = 8)
    {
        sides = Math.Clamp(sides, 3, 256);
        rings = Math.Clamp(rings, 1, 256);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float z = (float)r / rings;
            for (int s = 0; s <= sides; s++)
            {
                float a = 2 * MathF.PI * s / sides;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                v.Add(dir with { Z = z });
                n.Add(dir);
                uv.Add(new Vector2((float)s / sides, z));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < sides; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            // Clockwise seen from outside (left-handed scene).
            t.AddRange([a, c, b, b, c, d]);
        }
        var mesh = new Mesh("BeamCone") { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray() };
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    protected override void Awake()
    {
        // The beam needs both; an author's object may come without them.
        Filter();
        Renderer();
    }

    protected override void Start()
    {
        Filter();
        Renderer();
    }

    /// <summary>Applies the beam preset to <see cref="material"/> and puts mesh and material in place.</summary>
    public void SetAsDefaultConfig()
    {
        if (material is null || material.IsDestroyed || mesh is null)
        {
            EngineConsole.Error(MissingError);
            return;
        }
        Filter().Mesh = mesh;
        var r = Renderer();
        r.ReceiveShadows = false;
        r.CastShadows = false;
        r.UseLightProbes = false;
        r.UseReflectionProbes = false;
        r.AllowOcclusionWhenDynamic = false;

        material.Shader = ShaderList.Find(BeamShader)!;
        material.SetTexture("_NoiseTex", null);
        material.SetTextureScale("_NoiseTex", new Vector2(5f, 0.01f));
        material.SetColor("_Color", new Color(1f, 0.9f, 0.24f, 1f));
        material.SetFloat("_Intensity", 1f);
        material.SetFloat("_ConeLength", 20f);
        material.SetFloat("_ConeWidthTop", 0f);
        material.SetFloat("_ConeWidthBottom", 0.038f);
        material.SetFloat("_TexPower", 1f);
        material.SetFloat("_LightIndex", 0f);
        material.SetFloat("_RimPower", 4.77f);
        material.SetFloat("_DepthFadeBlendPower", 0.104f);
        material.SetFloat("_GradOn", 0f);
        material.SetFloat("_GradHeight", 1f);
        material.SetFloat("_GradPower", 0.3f);
        material.SetFloat("_Divide", 0f);
        material.SetFloat("_DivideScroll", 0f);
        material.SetFloat("_DividePower", 0f);
        r.SharedMaterial = material;
    }

    private MeshFilter Filter() => SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    private MeshRenderer Renderer() => SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
}
