namespace Skill_Editor;

/// <summary>How a hit target reacts.</summary>
public enum HurtType
{
    Normal = 0,
    /// <summary>Knocked down.</summary>
    JiDao = 1,
    /// <summary>Lifted into the air.</summary>
    FuKong = 2,
    /// <summary>Knocked away.</summary>
    JiFei = 3,
    Nothing = 4,
}
