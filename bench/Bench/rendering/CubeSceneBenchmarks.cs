using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Raylib_cs;

namespace Bench.rendering;

/// <summary>
/// One frame of 1,000 cubes with one lit material, drawn through a camera and one image effect (a copy pass into the
/// screen), against the same cubes drawn with bare native calls into a render texture that is then drawn to the
/// screen: the same lit shader program (the engine's "Engine/Lit" source, compiled by Raylib), one light and one
/// material, its values set once a frame. Needs a display (run under Xvfb on a headless machine).
/// </summary>
[MemoryDiagnoser]
public class CubeSceneBenchmarks
{
    private const int Width = 800, Height = 450, Side = 10;

    private EngineState? state;
    private Raylib_cs.Mesh cube;
    private Raylib_cs.Material bareMaterial;
    private RenderTexture2D bareTarget;
    private Matrix4x4[] transforms = [];
    private Camera3D bareCamera;

    [GlobalSetup]
    public void SetUp()
    {
        state = BenchWindow.Open(Width, Height, "bench-render-");
        BenchWindow.CameraAndSun(new Vector3(0, 12, -30)).AddComponent<CopyEffect>();
        var material = new Platform.Material(Platform.Shader.Find("Engine/Lit")) { Color = new Platform.Color(0.8f, 0.4f, 0.2f) };
        var list = new List<Matrix4x4>();
        for (int x = 0; x < Side; x++)
        for (int y = 0; y < Side; y++)
        for (int z = 0; z < Side; z++)
        {
            var p = new Vector3(x - Side / 2, y - Side / 2, z - Side / 2) * 1.6f;
            var obj = Primitives.Create(PrimitiveType.Cube);
            obj.Transform.Position = p;
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            list.Add(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p)));
        }
        transforms = list.ToArray();

        cube = Raylib.GenMeshCube(1, 1, 1);
        bareMaterial = Raylib.LoadMaterialDefault();
        bareMaterial.Shader = LitProgram();
        bareTarget = Raylib.LoadRenderTexture(Width, Height);
        bareCamera = new Camera3D(new Vector3(0, 12, -30), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        // Warm up both paths so uploads and compiles are outside the measurement.
        CameraAndEffect();
        BareRaylib();
    }

    /// <summary>The engine's lit shader compiled plainly, its matrices and main texture where Raylib's draw sets them.</summary>
    private static unsafe Raylib_cs.Shader LitProgram()
    {
        var (vertex, fragment) = Platform.Shader.Find("Engine/Lit")!.Passes[0].Sources([]);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lit shader did not compile");
        int* locs = shader.Locs;
        locs[(int)ShaderLocationIndex.VertexPosition] = 0;
        locs[(int)ShaderLocationIndex.VertexTexcoord01] = 1;
        locs[(int)ShaderLocationIndex.VertexNormal] = 2;
        locs[(int)ShaderLocationIndex.VertexColor] = 3;
        locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "_MatrixMVP");
        locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "_ObjectToWorld");
        locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "_NormalMatrix");
        locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex");
        return shader;
    }

    /// <summary>The light, the scene's ambient and the material's colour, set once a frame as the camera path does.</summary>
    private void SetLitValues()
    {
        var shader = bareMaterial.Shader;
        void Set(string name, Vector4 value) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec4);
        var ambient = new Vector4(0.2f, 0.2f, 0.2f, 1);
        Set("_LightDir", Vector4.Normalize(new Vector4(0.4f, 0.8f, -0.45f, 0)));
        Set("_LightColor", Vector4.One);
        Set("_AmbientSkyColor", ambient);
        Set("_AmbientEquatorColor", ambient);
        Set("_AmbientGroundColor", ambient);
        Set("_FogParams", Vector4.Zero);
        Set("_WorldSpaceCameraPos", new Vector4(bareCamera.Position, 1));
        Set("_Color", new Vector4(0.8f, 0.4f, 0.2f, 1));
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(bareTarget);
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.BeginMode3D(bareCamera);
        SetLitValues();
        foreach (var t in transforms) Raylib.DrawMesh(cube, bareMaterial, t);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.DrawTextureRec(bareTarget.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void CameraAndEffect() => BenchWindow.Frame(state!);

    [GlobalCleanup]
    public void CleanUp()
    {
        state?.End();
        Raylib.UnloadRenderTexture(bareTarget);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadShader(bareMaterial.Shader);
        Raylib.CloseWindow();
    }
}
