using Platform;
using Shell;

namespace PostProcessingExtend;

/// <summary>The shaders of the added effects and the radial pass they share.</summary>
internal static class ExtendShaders
{
    public const string RadialBlur = PresentationShaders.RadialBlur;
    public const string GlitchRGBSplit = PresentationShaders.GlitchRGBSplit;

    /// <summary>
    /// One radial blur pass inside a profiling sample: the sample count as a float, the intensity unless it is
    /// null (then the shader's default applies), the centre moved from around 0 to around 0.5.
    /// </summary>
    public static void DrawRadial(PostEffectContext context, Shader? shader, string sample, int iterations, float? intensity, float centerX, float centerY)
    {
        var cmd = context.command;
        cmd.BeginSample(sample);
        var sheet = context.propertySheets.Get(shader);
        sheet.SetFloat("_IterationNumber", iterations);
        if (intensity is { } i) sheet.SetFloat("_Intensity", i);
        sheet.SetFloat("_OffsetX", centerX + 0.5f);
        sheet.SetFloat("_OffsetY", centerY + 0.5f);
        cmd.BlitFullscreenTriangle(context.source, context.destination, sheet, 0);
        cmd.EndSample(sample);
    }
}
