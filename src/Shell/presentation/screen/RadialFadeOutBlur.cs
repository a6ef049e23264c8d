using Platform;

namespace PostProcessingExtend;

/// <summary>
/// A radial blur whose intensity falls from <see cref="RadialBlur.Intensity"/>'s value to 0 over
/// <see cref="FadeOutTime"/> seconds while <see cref="IsEnableFadeOut"/> is on.
/// </summary>
[PostEffect(typeof(RadialBlurFadeOutRenderer), PostEffectStage.AfterBuiltIn, "Extend/RadialFadeOutBlur", allowInSceneView: true)]
public sealed class RadialFadeOutBlur : PostEffectSettings
{
    public IntParameter IterationNumber = new(16);
    public FloatParameter Intensity = new(0.1f);
    public FloatParameter CenterX = new(0f);
    public FloatParameter CenterY = new(0f);
    /// <summary>Seconds from the full intensity to 0; 0 or less gives 0 at once.</summary>
    public FloatParameter FadeOutTime = new(0f);
    public BoolParameter IsEnableFadeOut = new(false);
}
