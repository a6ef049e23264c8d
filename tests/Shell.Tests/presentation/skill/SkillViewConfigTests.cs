/*
 * Checks the skill view configuration component: the values a fresh one starts with, that two of
 * them share no lists, and that FieldJson writes and reads back what was authored. Each test
 * attaches the component to a new SceneObject, so the first values read are those construction
 * left there. xUnit builds the class anew for each case, so each gets its own HeadlessHost,
 * released in Dispose.
 */
using System.Numerics;
using System.Text;
using Platform;
using Skill_Editor;

namespace Shell.Tests.presentation;

public sealed class SkillViewConfigTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Columns are the step's index, flow, action, intList and strList. Order counts as much as
    /// content: 0 to 2 belong to MoveForward, 3 to 6 to PlayAnimation and 7 to 9 to MoveBack, so a
    /// step inserted among the defaults shifts the rows after it.
    /// </summary>
    public static TheoryData<int, BaseFlow, SkillAction, int[], string[]> DefaultSteps => new()
    {
        { 0, BaseFlow.MoveForward, SkillAction.PlayAnimation, [], ["move"] },
        { 1, BaseFlow.MoveForward, SkillAction.ChangeForward, [0], [] },
        { 2, BaseFlow.MoveForward, SkillAction.PlaySound, [1], ["music_sound_run"] },
        { 3, BaseFlow.PlayAnimation, SkillAction.ChangeForward, [1], [] },
        { 4, BaseFlow.PlayAnimation, SkillAction.PlayAnimation, [], ["skill"] },
        { 5, BaseFlow.PlayAnimation, SkillAction.PlaySound, [], ["skill_snd"] },
        { 6, BaseFlow.PlayAnimation, SkillAction.PlayVFX, [], ["skill_effect"] },
        { 7, BaseFlow.MoveBack, SkillAction.PlayAnimation, [], ["move"] },
        { 8, BaseFlow.MoveBack, SkillAction.ChangeForward, [0], [] },
        { 9, BaseFlow.MoveBack, SkillAction.PlaySound, [1], ["music_sound_run"] },
    };

    [Theory]
    [MemberData(nameof(DefaultSteps))]
    public void A_new_config_holds_the_ten_default_steps(int index, BaseFlow flow, SkillAction action, int[] ints, string[] strs)
    {
        var config = new SceneObject("cfg").AddComponent<SkillViewConfig>();
        Assert.Equal(10, config.actionFlow.Count);
        var step = config.actionFlow[index];
        // The step stores flow and action as shorts, so the enum members are cast before the
        // tuples are compared.
        Assert.Equal(((short)flow, (short)action, (ushort)0, false), (step.refFlow, step.action, step.delay, step.isJumpAni));
        Assert.Null(step.hangPoint);
        Assert.Equal(ints, step.intList);
        Assert.Equal(strs, step.strList);
    }

    [Fact]
    public void Defaults_hit_frames_and_lists_belong_to_each_config_alone()
    {
        var a = new SceneObject("a").AddComponent<SkillViewConfig>();
        var b = new SceneObject("b").AddComponent<SkillViewConfig>();
        Assert.Equal(((short)0, (short)1, new Vector2(4, 4), (short)1, Color.White), (a.skillType, a.standPos, a.moveSpeed, a.aniJumpFlow, a.hurtColor));
        Assert.Equal([(ushort)500, (ushort)600], a.hurtList.Select(h => h.delay));
        Assert.All(a.hurtList, h => Assert.Equal(("", "", false, (short)0), (h.hitVFX, h.hitSnd, h.vfxUsePointPosOnly, h.hurtType)));

        // Changes a at three depths: inside one step's list, the hurt list and the step list.
        // Default lists shared between configs would carry at least one of these over to b.
        a.actionFlow[0].strList.Add("run");
        a.hurtList.Clear();
        a.actionFlow.RemoveAt(9);
        Assert.Equal(["move"], b.actionFlow[0].strList);
        Assert.Equal(2, b.hurtList.Count);
        Assert.Equal(10, b.actionFlow.Count);

        var bare = new SkillFlow();
        Assert.Empty(bare.intList);
        Assert.Empty(bare.strList);
        Assert.NotSame(bare.intList, new SkillFlow().intList);
        Assert.Equal(1f, new SceneObject("fx").AddComponent<FxDuration>().duration);
    }

    [Fact]
    public void The_stored_form_keeps_every_authored_value_and_leaves_scene_nodes_to_the_scene()
    {
        var source = new SceneObject("a").AddComponent<SkillViewConfig>();
        source.skillType = (short)SkillViewType.Skill_3;
        source.standOffset = new Vector2(1.5f, -2);
        source.skillDelay = 65535;
        source.hurtColor = new Color(1, 0, 0, 0.5f);
        source.actionFlow[2].intList.Add(7);
        source.actionFlow[2].hangPoint = new SceneObject("hand").Transform;
        source.hurtList[1].hitVFX = "hit_fx";
        source.hurtList[1].hurtType = (short)HurtType.JiFei;
        var json = FieldJson.ToJson(source);
        Assert.DoesNotContain("hangPoint", Encoding.UTF8.GetString(json));

        var copy = new SceneObject("b").AddComponent<SkillViewConfig>();
        FieldJson.FromJson(copy, json);
        // Storing the copy again compares the stored fields in one go. The checks that follow
        // catch a value dropped on both passes, which equal texts would not reveal.
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(FieldJson.ToJson(copy)));
        // Step 2 starts as [1] and the source added 7. The copy held its own [1] before reading,
        // so appending instead of replacing would give [1, 1, 7].
        Assert.Equal([1, 7], copy.actionFlow[2].intList);
        Assert.Equal(("hit_fx", (short)3), (copy.hurtList[1].hitVFX, copy.hurtList[1].hurtType));
        Assert.Equal(new Color(1, 0, 0, 0.5f), copy.hurtColor);

        var objects = new SceneObject("o").AddComponent<ObjectBehaviour>();
        FieldJson.FromJson(objects, Encoding.UTF8.GetBytes("""{"Objs": [{"key": "weapon"}, {"key": "shield"}]}"""));
        Assert.Equal(["weapon", "shield"], objects.Objs.Select(o => o.key));
    }
}
