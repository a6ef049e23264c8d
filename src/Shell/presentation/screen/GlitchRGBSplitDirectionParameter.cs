using Platform;

namespace PostProcessingExtend;

/// <summary>The stack parameter of a <see cref="DirectionEX"/>.</summary>
public sealed class GlitchRGBSplitDirectionParameter : EffectParameter<DirectionEX>
{
    public GlitchRGBSplitDirectionParameter() { }

    public GlitchRGBSplitDirectionParameter(DirectionEX value, bool overrideState = false) : base(value, overrideState) { }
}
