namespace Skill_Editor;

/// <summary>What a step of a skill presentation does; the game logic gives the codes their meaning.</summary>
public enum SkillAction
{
    PlayVFX = 0,
    PlayAnimation = 1,
    PlaySound = 2,
    PlayTimeLine = 3,
    LoadTimeLine = 4,
    ShowAddBuff = 5,
    Bullet = 6,
    Thunder = 7,
    ShakeCamera = 8,
    FreezeCamera = 9,
    AniMove = 10,
    ChangeForward = 11,
    BrainBlend = 12,
    ToggleScene = 13,
    Attack1By1 = 14,
    CameraVFX = 15,
    ToggleHpUI = 16,
}
