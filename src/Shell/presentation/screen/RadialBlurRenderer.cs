/*
 * Passes the blur's settings, with the shader Init looked up, to the shared DrawRadial helper.
 */
using Platform;

namespace PostProcessingExtend;

/// <summary>Draws <see cref="RadialBlur"/> with pass 0 of the radial blur shader.</summary>
public sealed class RadialBlurRenderer : PostEffectRenderer<RadialBlur>
{
    public Shader? shader;

    public override void Init() => shader = Shader.Find(ExtendShaders.RadialBlur);

    public override void Render(PostEffectContext context)
    {
        var s = settings;
        // A non-null intensity replaces the shader's default, which DirectionBlurRenderer keeps by
        // passing null.
        ExtendShaders.DrawRadial(context, shader, "RadialBlur", s.IterationNumber.value, s.Intensity.value, s.CenterX.value, s.CenterY.value);
    }
}
