using Platform;

namespace PostProcessingExtend;

/// <summary>A blur about a movable centre; its length is the radial blur shader's own default intensity.</summary>
[PostEffect(typeof(DirectionBlurRenderer), PostEffectStage.AfterBuiltIn, "Extend/DirectionBlur", allowInSceneView: true)]
public sealed class DirectionBlur : PostEffectSettings
{
    public IntParameter IterationNumber = new(16);
    public FloatParameter CenterX = new(0f);
    public FloatParameter CenterY = new(0f);
}
