using Platform;

namespace PostProcessingExtend;

/// <summary>A radial blur towards a centre given in screen units around the middle (−1 to 1 on each axis).</summary>
[PostEffect(typeof(RadialBlurRenderer), PostEffectStage.AfterBuiltIn, "Extend/RadialBlur", allowInSceneView: true)]
public sealed class RadialBlur : PostEffectSettings
{
    /// <summary>Samples along the blur, 1 to 32.</summary>
    public IntParameter IterationNumber = new(16);
    /// <summary>Length of the blur, 0 to 1.</summary>
    public FloatParameter Intensity = new(0.1f);
    public FloatParameter CenterX = new(0f);
    public FloatParameter CenterY = new(0f);
}
