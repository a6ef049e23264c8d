using System.Numerics;
using Platform;
using Skill_Editor;

namespace Shell;

/// <summary>
/// The presentation of one skill as the game logic plays it: where the actor stands, how it moves, the steps and
/// the hit frames. A new config holds the default flow (move forward, play the skill, move back) and two hit frames;
/// its stored form is <see cref="FieldJson"/>'s (nodes are bound in the scene).
/// </summary>
public class SkillViewConfig : Behaviour
{
    /// <summary>A <see cref="SkillViewType"/> code.</summary>
    public short skillType;
    /// <summary>A <see cref="StandPos"/> code; face to face unless set.</summary>
    public short standPos = (short)StandPos.FaceToFace;
    public Vector2 standOffset;
    public Vector2 moveSpeed = new(4, 4);
    public Vector2 moveDelay;
    public ushort skillDelay;
    /// <summary>The <see cref="BaseFlow"/> phase of the animation jump.</summary>
    public short aniJumpFlow = (short)BaseFlow.PlayAnimation;
    public Vector2 aniJumpTime;
    public Color hurtColor = Color.White;
    [Authored] private bool autoSort = false;
    public List<SkillFlow> actionFlow = DefaultFlow();
    public List<FrameHurtInfo> hurtList = [new() { delay = 500 }, new() { delay = 600 }];

    internal bool AutoSort => autoSort;

    private static List<SkillFlow> DefaultFlow() =>
    [
        Step(BaseFlow.MoveForward, SkillAction.PlayAnimation, strs: "move"),
        Step(BaseFlow.MoveForward, SkillAction.ChangeForward, ints: 0),
        Step(BaseFlow.MoveForward, SkillAction.PlaySound, 1, "music_sound_run"),
        Step(BaseFlow.PlayAnimation, SkillAction.ChangeForward, ints: 1),
        Step(BaseFlow.PlayAnimation, SkillAction.PlayAnimation, strs: "skill"),
        Step(BaseFlow.PlayAnimation, SkillAction.PlaySound, strs: "skill_snd"),
        Step(BaseFlow.PlayAnimation, SkillAction.PlayVFX, strs: "skill_effect"),
        Step(BaseFlow.MoveBack, SkillAction.PlayAnimation, strs: "move"),
        Step(BaseFlow.MoveBack, SkillAction.ChangeForward, ints: 0),
        Step(BaseFlow.MoveBack, SkillAction.PlaySound, 1, "music_sound_run"),
    ];

    private static SkillFlow Step(BaseFlow flow, SkillAction action, int? ints = null, string? strs = null)
    {
        var step = new SkillFlow { refFlow = (short)flow, action = (short)action };
        if (ints is { } i) step.intList.Add(i);
        if (strs is not null) step.strList.Add(strs);
        return step;
    }
}
