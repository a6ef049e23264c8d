using Platform;
using TATools;

namespace Shell;

/// <summary>A radial motion blur towards the anchor, optionally splitting the colour channels.</summary>
public sealed class MotionBlur : BaseScreenEffect
{
    /// <summary>"径向半径", 0 to 0.1.</summary>
    public float size = 0.01f;

    /// <summary>"采样次数, 推荐4-8", 1 to 32.</summary>
    public int samplerCount = 4;

    /// <summary>"分离色彩通道", 0 to 1.</summary>
    public float splitChannel = 1f;

    public override string ShaderPath => ScreenEffectShaders.MotionBlur;

    public override void RefreshEffect(Material? m)
    {
        if (m is null) return;
        base.RefreshEffect(m);
        m.SetFloat("_Size", size);
        m.SetInt("_SamplerCount", samplerCount);
        m.SetFloat("_SplitChannel", splitChannel);
        if (splitChannel > 0.0001f) m.EnableKeyword(ScreenEffectShaders.SplitKeyword);
        else m.DisableKeyword(ScreenEffectShaders.SplitKeyword);
    }
}
