/*
 * Renders one bloom frame as a chain of full-screen passes, each reading the image the previous
 * one wrote. Pyramid works out the sizes and level count; Render then fills the down array from
 * large to small, walks back up through the up array, and composites the result with the untouched
 * source. Values are set on one shared property sheet, so each must be in place before the blit
 * that uses it. The temporary textures live only within one Render call.
 */
using System.Numerics;

namespace Platform;

/// <summary>Draws <see cref="Bloom"/>: a prefilter into half size, the down pyramid, the up pyramid, the composite.</summary>
public sealed class BloomRenderer : PostEffectRenderer<Bloom>
{
    /// <summary>
    /// These are pass indexes into the bloom shader and must match its pass order; CommandList
    /// replaces a pass the shader lacks with a plain copy.
    /// </summary>
    internal const int PassPrefilter = 0;
    internal const int PassPrefilterFast = 1;
    internal const int PassDown = 2;
    internal const int PassDownFast = 3;
    internal const int PassUp = 4;
    internal const int PassUpFast = 5;
    internal const int PassComposite = 6;
    internal const int MaxLevels = 16;

    /// <summary>
    /// Filled and emptied within each Render; the smallest level has no entry in the up array.
    /// </summary>
    private readonly RenderTexture?[] down = new RenderTexture?[MaxLevels];
    private readonly RenderTexture?[] up = new RenderTexture?[MaxLevels];

    /// <summary>Levels of the pyramid in the last frame.</summary>
    public int LastLevels { get; private set; }

    /// <summary>
    /// Size of the first (largest) level and the number of levels for a picture of that size: half size, with the
    /// anamorphic ratio keeping more resolution across one axis; the depth is the share diffusion/10 of the halvings
    /// that still leave a pixel, at least one, and its fraction widens the upsampling filter.
    /// </summary>
    public static (int Width, int Height, int Levels, float SampleScale) Pyramid(int width, int height, float diffusion, float anamorphicRatio)
    {
        // The finite check comes first because Math.Clamp lets NaN through. A ratio of -1 then
        // keeps the full width and halves the height; +1 does the reverse.
        float ratio = Math.Clamp(float.IsFinite(anamorphicRatio) ? anamorphicRatio : 0f, -1f, 1f);
        int w = Math.Max(1, (int)(width / (2f - MathF.Max(0, -ratio))));
        int h = Math.Max(1, (int)(height / (2f - MathF.Max(0, ratio))));
        int halvings = Math.Max(1, (int)MathF.Floor(MathF.Log2(Math.Min(w, h))));
        // For 1920x1080, diffusion 7 and ratio 0, the first level is 960x540, which allows 9
        // halvings; d is 6.3, giving 6 levels and a sample scale of about 0.8.
        float d = halvings * Math.Clamp(float.IsFinite(diffusion) ? diffusion : 7f, 1f, 10f) / 10f;
        int levels = Math.Clamp((int)MathF.Floor(d), 1, MaxLevels);
        return (w, h, levels, 0.5f + (d - MathF.Floor(d)));
    }

    public override void Render(PostEffectContext context)
    {
        var cmd = context.command;
        cmd.BeginSample("Bloom");
        var sheet = context.propertySheets.Get(PostProcessShaders.Bloom);
        var s = settings;
        bool fast = s.fastMode.value;
        float threshold = MathF.Max(0f, s.threshold.value);
        // The lower bound keeps 0.25 / knee finite when the threshold or soft knee is 0. Threshold
        // 1 with soft knee 0.5 gives the vector (1, 0.5, 1, 0.5).
        float knee = MathF.Max(threshold * Math.Clamp(s.softKnee.value, 0f, 1f), 1e-5f);
        sheet.SetVector("_Threshold", new Vector4(threshold, threshold - knee, knee * 2f, 0.25f / knee));
        sheet.SetFloat("_Clamp", MathF.Max(0f, s.clamp.value));

        var (w, h, levels, scale) = Pyramid(context.width, context.height, s.diffusion.value, s.anamorphicRatio.value);
        LastLevels = levels;
        sheet.SetFloat("_SampleScale", scale);
        var last = context.source;
        for (int i = 0; i < levels; i++)
        {
            down[i] = RenderTexture.GetTemporary(w, h, 0);
            sheet.SetVector("_SourceTexel", Texel(last));
            cmd.BlitFullscreenTriangle(last, down[i]!, sheet, i == 0 ? (fast ? PassPrefilterFast : PassPrefilter) : (fast ? PassDownFast : PassDown));
            last = down[i]!;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        // Starts one above the smallest level, which is already the first source. With a single
        // level the loop is skipped and down[0] goes straight to the composite.
        for (int i = levels - 2; i >= 0; i--)
        {
            var level = down[i]!;
            up[i] = RenderTexture.GetTemporary(level.Width, level.Height, 0);
            sheet.SetTexture("_BloomTex", level);
            sheet.SetVector("_SourceTexel", Texel(last));
            cmd.BlitFullscreenTriangle(last, up[i]!, sheet, fast ? PassUpFast : PassUp);
            last = up[i]!;
        }

        var c = s.color.value;
        float intensity = MathF.Max(0f, s.intensity.value);
        sheet.SetTexture("_BloomTex", last);
        sheet.SetColor("_BloomColor", new Color(c.R * intensity, c.G * intensity, c.B * intensity, 1f));
        // A disposed dirt texture counts as none, and its intensity is then forced to 0.
        var dirt = s.dirtTexture.value is { IsDisposed: false } t ? t : null;
        sheet.SetTexture("_DirtTex", dirt);
        sheet.SetFloat("_DirtIntensity", dirt is null ? 0f : MathF.Max(0f, s.dirtIntensity.value));
        cmd.BlitFullscreenTriangle(context.source, context.destination, sheet, PassComposite);

        // Unbinds the pyramid texture from the sheet before it is released below.
        sheet.SetTexture("_BloomTex", null);
        // Clearing the slots matters because the arrays outlive the frame: a later frame with
        // fewer levels would otherwise release old textures again.
        for (int i = 0; i < MaxLevels; i++)
        {
            RenderTexture.ReleaseTemporary(down[i]);
            RenderTexture.ReleaseTemporary(up[i]);
            down[i] = up[i] = null;
        }
        cmd.EndSample("Bloom");
    }

    private static Vector4 Texel(RenderTexture t) => new(1f / t.Width, 1f / t.Height, t.Width, t.Height);
}
