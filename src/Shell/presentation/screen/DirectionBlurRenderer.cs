using Platform;

namespace PostProcessingExtend;

/// <summary>Draws <see cref="DirectionBlur"/> with pass 0 of the radial blur shader, leaving "_Intensity" unset.</summary>
public sealed class DirectionBlurRenderer : PostEffectRenderer<DirectionBlur>
{
    public Shader? shader;

    public override void Init() => shader = Shader.Find(ExtendShaders.RadialBlur);

    public override void Render(PostEffectContext context)
    {
        var s = settings;
        ExtendShaders.DrawRadial(context, shader, "DirectionBlur", s.IterationNumber.value, null, s.CenterX.value, s.CenterY.value);
    }
}
