/*
 * Gives attacks the codes SkillViewConfig.skillType stores as a short, so existing values must
 * stay.
 */
namespace Skill_Editor;

/// <summary>Which attack a presentation shows.</summary>
public enum SkillViewType
{
    /// <summary>
    /// Zero, hence the default of an unset skillType.
    /// </summary>
    NormalAttack = 0,
    Skill_1 = 1,
    Skill_2 = 2,
    Skill_3 = 3,
    Skill_4 = 4,
    Skill_5 = 5,
    Skill_6 = 6,
    Skill_7 = 7,
    Skill_8 = 8,
    Skill_9 = 9,
}
