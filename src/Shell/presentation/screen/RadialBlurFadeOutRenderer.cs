using Platform;

namespace PostProcessingExtend;

/// <summary>
/// Draws <see cref="RadialFadeOutBlur"/>. <see cref="during"/> counts the scaled seconds of fade-out of this
/// camera's instance; it advances only in frames drawn with the fade on and goes back to 0 in the first frame
/// drawn with it off, so switching the fade on again starts from the full intensity.
/// </summary>
public sealed class RadialBlurFadeOutRenderer : PostEffectRenderer<RadialFadeOutBlur>
{
    public Shader? shader;

    public float during;

    public override void Init() => shader = Shader.Find(ExtendShaders.RadialBlur);

    public override void Render(PostEffectContext context)
    {
        var s = settings;
        float intensity = s.Intensity.value;
        if (s.IsEnableFadeOut.value)
        {
            during += GameTime.DeltaTime;
            float time = s.FadeOutTime.value;
            intensity = time > 0f ? intensity - during * (intensity / time) : 0f;
            // Written so that a NaN (0/0, or a tiny time) ends as 0 too: NaN fails every comparison.
            if (!(intensity > 0f)) intensity = 0f;
        }
        else
        {
            during = 0f;
        }
        ExtendShaders.DrawRadial(context, shader, "RadialFadeOutBlur", s.IterationNumber.value, intensity, s.CenterX.value, s.CenterY.value);
    }
}
