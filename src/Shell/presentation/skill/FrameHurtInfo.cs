namespace Shell;

/// <summary>One hit frame of a skill presentation.</summary>
[Serializable]
public sealed class FrameHurtInfo
{
    public ushort delay;
    /// <summary>Hit effect name.</summary>
    public string hitVFX = "";
    /// <summary>Hit sound name.</summary>
    public string hitSnd = "";
    /// <summary>Place the hit effect at the hit point's position only.</summary>
    public bool vfxUsePointPosOnly;
    /// <summary>A <see cref="Skill_Editor.HurtType"/> code.</summary>
    public short hurtType;
}
