using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Raylib_cs;

namespace Bench.rendering;

/// <summary>
/// One frame of 1,000 cubes with one material, drawn through a camera and one image effect (a copy pass into the
/// screen), against the same cubes drawn with bare native calls into a render texture that is then drawn to the
/// screen. Needs a display (run under Xvfb on a headless machine).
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
        bareTarget = Raylib.LoadRenderTexture(Width, Height);
        bareCamera = new Camera3D(new Vector3(0, 12, -30), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        // Warm up both paths so uploads and compiles are outside the measurement.
        CameraAndEffect();
        BareRaylib();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(bareTarget);
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.BeginMode3D(bareCamera);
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
        Raylib.CloseWindow();
    }
}
