using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using PostProcessingExtend;
using Raylib_cs;

namespace Bench.rendering;

/// <summary>
/// One frame of a small lit scene on a 1280x720 camera through the post-processing stack with bloom and the radial
/// blur, against the same frame whose image step is only a copy pass. Needs a display (Xvfb on a headless machine).
/// </summary>
[MemoryDiagnoser]
public class PostProcessBenchmarks
{
    private const int Width = 1280, Height = 720;

    private EngineState? state;
    private PostProcessLayer? stack;
    private CopyEffect? copy;
    private Bloom? bloom;
    private RadialBlur? radial;

    [Params(false, true)]
    public bool FastMode { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        if (!WindowHost.HasDisplay()) throw new InvalidOperationException("needs a display (DISPLAY); run under Xvfb");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "bench");
        state = EngineState.Begin(new SystemClock(), Directory.CreateTempSubdirectory("bench-post-").FullName, null, Width, Height);
        Graphics.UseBackend(new RaylibGraphics());

        var eye = new SceneObject("camera");
        eye.Transform.Position = new Vector3(0, 4, -12);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Platform.Camera>();
        copy = eye.AddComponent<CopyEffect>();
        stack = eye.AddComponent<PostProcessLayer>();
        new SceneObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        for (int i = 0; i < 25; i++)
        {
            var obj = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere);
            obj.Transform.Position = new Vector3(i % 5 * 2 - 4, 0, i / 5 * 2 - 4);
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Platform.Material(Platform.Shader.Find("Engine/Lit")) { Color = new Platform.Color(0.9f, 0.8f, 0.6f) };
        }

        var profile = new PostProcessProfile();
        bloom = profile.AddSettings<Bloom>();
        bloom.intensity.Override(1f);
        bloom.threshold.Override(0.6f);
        bloom.fastMode.Override(FastMode);
        radial = profile.AddSettings<RadialBlur>();
        radial.Intensity.Override(0.1f);
        new SceneObject("volume").AddComponent<PostProcessVolume>().profile = profile;

        // Warm up both paths so compiles and the pools' first textures are outside the measurement.
        CopyOnly();
        BloomAndRadialBlur();
    }

    [Benchmark(Baseline = true)]
    public void CopyOnly()
    {
        copy!.Enabled = true;
        stack!.Enabled = false;
        Frame();
    }

    [Benchmark]
    public void BloomAndRadialBlur() => Stack(true, true);

    [Benchmark]
    public void BloomOnly() => Stack(true, false);

    [Benchmark]
    public void RadialBlurOnly() => Stack(false, true);

    private void Stack(bool withBloom, bool withRadial)
    {
        copy!.Enabled = false;
        stack!.Enabled = true;
        bloom!.enabled.Override(withBloom);
        radial!.enabled.Override(withRadial);
        Frame();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        state?.End();
        Raylib.CloseWindow();
    }

    private void Frame()
    {
        Raylib.BeginDrawing();
        RenderPipeline.RenderFrame(state!.World);
        Raylib.EndDrawing();
    }

    private sealed class CopyEffect : Behaviour, IImageEffect
    {
        public void OnRenderImage(Platform.RenderTexture source, Platform.RenderTexture destination) => Graphics.Blit(source, destination);
    }
}
