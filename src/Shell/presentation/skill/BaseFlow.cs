namespace Skill_Editor;

/// <summary>Phases of a skill presentation.</summary>
public enum BaseFlow
{
    MoveForward = 0,
    PlayAnimation = 1,
    MoveBack = 2,
    Prepare = 3,
}
