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
        state = BenchWindow.Open(Width, Height, "bench-post-");
        var eye = BenchWindow.CameraAndSun(new Vector3(0, 4, -12));
        copy = eye.AddComponent<CopyEffect>();
        stack = eye.AddComponent<PostProcessLayer>();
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

    private void Frame() => BenchWindow.Frame(state!);
}
