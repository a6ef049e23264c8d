namespace Skill_Editor;

/// <summary>Where a thunder strike lands.</summary>
public enum ThourderPos
{
    Target = 0,
    OppositeCenter = 1,
    RowCenter = 2,
    LineCenter = 3,
}
