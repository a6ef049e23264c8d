using Platform;

namespace PostProcessingExtend;

/// <summary>An RGB-split glitch: red and blue drawn shifted against green, jittering over time.</summary>
[PostEffect(typeof(GlitchRGBSplitRender), PostEffectStage.AfterBuiltIn, "Extend/GlitchRGBSplit", allowInSceneView: true)]
public sealed class GlitchRGBSplit : PostEffectSettings
{
    public GlitchRGBSplitDirectionParameter SplitDirection = new(DirectionEX.Horizontal);
    /// <summary>0 to 1; 0 draws the picture unchanged.</summary>
    public FloatParameter Fading = new(1f);
    /// <summary>0 to 5: the size of the split.</summary>
    public FloatParameter Amount = new(1f);
    /// <summary>0 to 10: how fast the split jitters.</summary>
    public FloatParameter Speed = new(1f);
    /// <summary>0 to 1: how much the split shrinks towards the middle of the screen.</summary>
    public FloatParameter CenterFading = new(1f);
    public FloatParameter AmountR = new(1f);
    public FloatParameter AmountB = new(1f);
}
