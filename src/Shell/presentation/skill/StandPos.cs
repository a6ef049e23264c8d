namespace Skill_Editor;

/// <summary>Where the actor stands for a skill; the comments are the editor's headers.</summary>
public enum StandPos
{
    /// <summary>原地</summary>
    Orginal = 0,
    /// <summary>贴脸</summary>
    FaceToFace = 1,
    /// <summary>当前列辅助位</summary>
    RowAssit = 2,
    /// <summary>中间辅助位</summary>
    AssitCenter = 3,
    /// <summary>敌方中心点</summary>
    OppositeCenter = 4,
    /// <summary>最前排目标行中心</summary>
    TargetLineCenter = 5,
}
