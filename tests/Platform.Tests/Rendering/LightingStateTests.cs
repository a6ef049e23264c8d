/*
 * Sets the global Lighting state and reads back what RenderPipeline.Globals hands to shaders,
 * first with flat ambient light and no fog, then with tri-light and linear fog. The second half
 * builds on the colours and intensity set in the first.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class LightingStateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Shaders_get_three_ambient_colours_in_tri_light_mode_the_flat_one_otherwise_and_the_fog()
    {
        Lighting.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
        Lighting.AmbientSkyColor = Color.Red;
        Lighting.AmbientGroundColor = Color.Blue;
        Lighting.AmbientEquatorColor = Color.Green;
        Lighting.AmbientIntensity = 2;
        var flat = RenderPipeline.Globals(10, 10, Vector3.Zero);
        // 0.5 times intensity 2 gives 1 in each channel; the sky, ground and equator colours
        // already set are ignored.
        Assert.Equal(new Vector4(1, 1, 1, 1), flat.Value("_AmbientSkyColor"));
        Assert.Equal(flat.Value("_AmbientSkyColor"), flat.Value("_AmbientGroundColor"));
        Assert.Equal(0, flat.Value("_FogParams").W); // fog off

        Lighting.AmbientMode = AmbientMode.Trilight;
        Lighting.Fog = true;
        Lighting.FogMode = FogMode.Linear;
        Lighting.FogStartDistance = 5;
        Lighting.FogEndDistance = 50;
        var tri = RenderPipeline.Globals(10, 10, Vector3.Zero);
        Assert.Equal(new Vector4(2, 0, 0, 1), tri.Value("_AmbientSkyColor"));
        Assert.Equal(new Vector4(0, 0, 2, 1), tri.Value("_AmbientGroundColor"));
        // The equator colour goes out under the plain ambient name. Intensity doubles the green to
        // 2 but leaves alpha at 1.
        Assert.Equal(new Vector4(0, 2, 0, 1), tri.Value("_AmbientColor"));
        Assert.Equal(new Vector4(Lighting.FogDensity, 5, 50, 1), tri.Value("_FogParams"));
    }
}
