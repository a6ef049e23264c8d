/*
 * Checks bloom by its pixels: a white square is drawn into a small target, a routine raises the
 * intensity in three steps, and the colours it collects are compared once the window run has
 * ended.
 */
using System.Numerics;

namespace Platform.Tests.PostProcessing;

/// <summary>Pixel probes of the post-processing stack drawn in a hidden window.</summary>
public sealed class PostProcessWindowTests
{
    private const int Size = 64;

    [WindowFact]
    public void Bloom_grows_a_halo_around_a_bright_square_as_its_intensity_rises()
    {
        RenderTexture? target = null;
        Bloom? bloom = null;
        var halo = new List<Color>();
        var inside = new List<Color>();
        WindowScene.Run(() =>
        {
            target = new RenderTexture(Size, Size);
            // 16 pixels a unit: the unit square covers 24..40
            bloom = PostProcessScene.WhiteSquare(target).AddSettings<Bloom>();
            bloom.threshold.Override(0.5f);
            bloom.intensity.Override(0f);
            new SceneObject("sampler").AddComponent<Sampler>().StartRoutine(Sample());
        }, frames: 12, probe: () => { });

        System.Collections.IEnumerator Sample()
        {
            foreach (var intensity in new[] { 0f, 1f, 3f })
            {
                bloom!.intensity.Override(intensity);
                // Two frames pass before each reading, six for the three intensities, which fits
                // in the run's twelve.
                yield return null;
                yield return null;
                // The square ends at 40, so x 44 lies outside it and is lit by the halo only; 32,
                // 32 is its centre.
                halo.Add(target!.GetPixel(44, 32));
                inside.Add(target.GetPixel(32, 32));
            }
        }

        // Three readings show that the routine finished before the run did.
        Assert.Equal(3, halo.Count);
        Assert.True(halo[0].R < 0.02f, "no bloom, no halo: " + halo[0]);
        Assert.True(halo[1].R > halo[0].R + 0.02f, "a halo at intensity 1: " + halo[1]);
        Assert.True(halo[2].R > halo[1].R + 0.02f, "a larger halo at intensity 3: " + halo[2]);
        Assert.True(inside[0].R > 0.95f, "the square itself: " + inside[0]);
    }

    private sealed class Sampler : Behaviour;
}
