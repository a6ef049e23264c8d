namespace Skill_Editor;

/// <summary>Where a bullet flies.</summary>
public enum BulletDirection
{
    Front = 0,
    Target = 1,
    Target1By1 = 2,
}
