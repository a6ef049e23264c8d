using System.Diagnostics;
using System.Globalization;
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
        RaylibGraphics.BindEngineLocations(shader);
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex");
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

    /// <summary>
    /// Both methods in one process, <paramref name="rounds"/> times after a warm-up round, each round <paramref name="frames"/>
    /// frames of each in a rotated order; prints every round and the median and range of the per-round ratios.
    /// </summary>
    public static void Paired(int rounds, int frames = 30)
    {
        var bench = new CubeSceneBenchmarks();
        bench.SetUp();
        var runs = new (string Name, Action Frame)[] { (nameof(BareRaylib), bench.BareRaylib), (nameof(CameraAndEffect), bench.CameraAndEffect) };
        var perFrame = runs.ToDictionary(r => r.Name, _ => new List<double>());
        var ratios = new List<double>();
        try
        {
            for (int round = -1; round < rounds; round++)
            {
                var ms = new Dictionary<string, double>();
                for (int i = 0; i < runs.Length; i++)
                {
                    var (name, frame) = runs[(i + Math.Max(round, 0)) % runs.Length];
                    var watch = Stopwatch.StartNew();
                    for (int f = 0; f < frames; f++) frame();
                    ms[name] = watch.Elapsed.TotalMilliseconds / frames;
                }
                if (round < 0) continue;
                foreach (var (name, _) in runs) perFrame[name].Add(ms[name]);
                ratios.Add(ms[nameof(CameraAndEffect)] / ms[nameof(BareRaylib)]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}: {nameof(BareRaylib)} {ms[nameof(BareRaylib)]:F2} ms, {nameof(CameraAndEffect)} {ms[nameof(CameraAndEffect)]:F2} ms a frame ({ratios[^1]:F2}x)"));
            }
        }
        finally
        {
            bench.CleanUp();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median of {rounds} rounds: {nameof(BareRaylib)} {SameRunRatios.Median(perFrame[nameof(BareRaylib)]):F2} ms, {nameof(CameraAndEffect)} {SameRunRatios.Median(perFrame[nameof(CameraAndEffect)]):F2} ms a frame, ratio {SameRunRatios.Ratio(ratios)}"));
    }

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
