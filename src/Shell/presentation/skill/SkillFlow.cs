using Platform;

namespace Shell;

/// <summary>One step of a skill presentation. Every instance has its own argument lists.</summary>
[Serializable]
public sealed class SkillFlow
{
    /// <summary>The phase it belongs to, a <see cref="Skill_Editor.BaseFlow"/> code.</summary>
    public short refFlow;
    /// <summary>Delay of the step within its phase.</summary>
    public ushort delay;
    /// <summary>What it does, a <see cref="Skill_Editor.SkillAction"/> code.</summary>
    public short action;
    public bool isJumpAni;
    /// <summary>The node the step acts at; bound in the scene, not stored.</summary>
    public Transform? hangPoint;
    public List<int> intList = new();
    /// <summary>Animation, sound or effect names.</summary>
    public List<string> strList = new();
}
