/*
 * Steps a headless host by fixed amounts and compares what each effect leaves on a material,
 * transform or renderer with values worked out by hand. Cube gives an object a fresh shared
 * material, and Own reads the instance belonging to its renderer, which is where the material
 * effects write. Several tests also add a component with nothing to work on, such as no renderer
 * or a slot out of range, to show that it stays idle.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.presentation;

/// <summary>The material and transform effects on the manual clock: dissolve, fade, scrollers, spin, particle scale, sorting.</summary>
public sealed class MaterialEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The shared material is a copy of DefaultLit, so a test can tell a write to it from one to
    /// the renderer's own instance.
    /// </summary>
    private static (SceneObject Obj, Material Shared) Cube(string name = "cube")
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        var shared = new Material(Material.DefaultLit);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        return (obj, shared);
    }

    /// <summary>
    /// Material is the renderer's own instance, apart from SharedMaterial, so values set through it
    /// do not reach the material returned by Cube.
    /// </summary>
    private static Material Own(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.Material!;

    [Fact]
    public void Dissolve_waits_for_the_start_then_rises_a_frame_behind_without_stopping_at_the_end()
    {
        var (obj, shared) = Cube();
        obj.AddComponent<DissolveCtr>();
        var amounts = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            host.Step(0.125f);
            amounts.Add(Own(obj).GetFloat("_Amount"));
        }
        // t reaches 1 before the ninth update; the rate is 1 per 3 seconds, 1/24 per frame, set one frame late.
        Assert.All(amounts.Take(9), a => Assert.Equal(0, a));
        // Index i holds (i - 8) / 24: 1/24 at 9, 24/24 at 32 and 36/24 at 44, past full.
        Assert.Equal(1 / 24f, amounts[9], 5);
        Assert.Equal(1f, amounts[32], 4);
        Assert.Equal(1.5f, amounts[44], 4);
        Assert.False(shared.HasProperty("_Amount"), "the shared material is left alone");
    }

    [Fact]
    public void Dissolve_with_no_span_rises_by_the_step_over_a_hundredth_and_without_a_renderer_does_nothing()
    {
        var (obj, _) = Cube();
        var d = obj.AddComponent<DissolveCtr>();
        d.startTime = 0;
        d.endTime = 0;
        new SceneObject("bare").AddComponent<DissolveCtr>();
        host.Run(3, 0.125f);
        // 0.125 / 0.01 is 12.5 per frame, and three frames count as two because the value is set a
        // frame late.
        Assert.Equal(2 * 12.5f, Own(obj).GetFloat("_Amount"), 3);
    }

    [Fact]
    public void Fade_sets_both_alphas_to_the_time_left_and_destroys_the_object_in_the_first_frame_after_its_life()
    {
        var (obj, _) = Cube();
        Own(obj).SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 1));
        obj.AddComponent<FadeInOut>();
        host.Step(0.25f);
        // The alpha is the number of seconds left, so it starts at 2 and is not capped at 1.
        Assert.Equal(2, Own(obj).GetColor("_Color").A);
        // Seven frames in, only 1.5 of the 2 seconds are used up, since the first frame still
        // showed the full life.
        host.Run(6, 0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), Own(obj).GetColor("_Color"));
        Assert.Equal(0.5f, Own(obj).GetColor("_OutlineColor").A);
        host.Run(2, 0.25f);
        Assert.True(SceneObject.IsAlive(obj), "at exactly 2 seconds it is still there");
        host.Step(0.25f);
        Assert.False(SceneObject.IsAlive(obj));

        // Without a renderer the component switches itself off and, even after 5 seconds, leaves
        // the object alive.
        var bare = new SceneObject("bare");
        var fade = bare.AddComponent<FadeInOut>();
        host.Run(20, 0.25f);
        Assert.False(fade.Enabled);
        Assert.True(SceneObject.IsAlive(bare));
    }

    [Fact]
    public void The_scrollers_offset_the_main_texture_by_game_time_and_by_their_own_sum_on_one_slot()
    {
        var (anim, _) = Cube("anim");
        var a = anim.AddComponent<UVAnim>();
        a.scrollSpeed_Y = -1;
        var scroll = Primitives.Create(PrimitiveType.Cube, "scroll");
        scroll.GetComponent<MeshRenderer>()!.SharedMaterials = [Material.DefaultLit, Material.DefaultLit];
        var s = scroll.AddComponent<UVScroller>();
        s.targetMaterialSlot = 1;
        var outside = Cube("outside").Obj.AddComponent<UVScroller>();
        // The cube has a single material, so slot 3 does not exist and its offset must stay at
        // zero.
        outside.targetMaterialSlot = 3;
        // One second in all, so the offsets equal the speeds per second: 0.5 where the test sets
        // none.
        host.Run(4, 0.25f);

        Assert.Equal(new Vector2(0.5f, -1), Own(anim).MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, -1), a.vec2);
        var slots = scroll.GetComponent<MeshRenderer>()!.Materials;
        Assert.Equal(Vector2.Zero, slots[0]!.MainTextureOffset);
        Assert.Equal(new Vector2(0.5f, 0.5f), slots[1]!.MainTextureOffset);
        Assert.Equal(Vector2.Zero, Own(outside.SceneObject).MainTextureOffset);
    }

    [Fact]
    public void Spin_turns_about_the_own_axes_by_degrees_per_second()
    {
        var obj = new SceneObject("spin");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        obj.AddComponent<SelfRotate>().y = 90;
        host.Run(4, 0.25f);
        // 90 degrees about its own y, which the roll has laid along world -x.
        var expected = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2) * Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        // The spin is the right-hand factor of expected, which makes it a turn about the object's
        // own axis; the absolute value accepts -q, the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_particle_scaler_scales_the_systems_of_the_object_and_its_active_children()
    {
        var root = new SceneObject("fx");
        var own = root.AddComponent<ParticleSystem>();
        var active = new SceneObject("spark").AddComponent<ParticleSystem>();
        active.Transform.SetParent(root.Transform, false);
        var hidden = new SceneObject("smoke").AddComponent<ParticleSystem>();
        hidden.Transform.SetParent(root.Transform, false);
        // Switched off before the scaler wakes, so this child is passed over and keeps scale 1.
        hidden.SceneObject.SetActive(false);
        // Authored before creation, as in a template: built off, then switched on.
        root.SetActive(false);
        root.AddComponent<ZrParticleScaler>().ScaleSize = 2;
        root.SetActive(true);
        Assert.Equal(new Vector3(2), own.Transform.LocalScale);
        Assert.Equal(new Vector3(2), active.Transform.LocalScale);
        Assert.Equal(Vector3.One, hidden.Transform.LocalScale);
    }

    [Fact]
    public void The_sorting_setter_puts_its_renderer_on_floor_at_100_by_the_start_and_skips_without_one()
    {
        var (obj, _) = Cube();
        // The setter sits on another object and reaches the cube only through its renderer field.
        var setter = new SceneObject("setter").AddComponent<SortingLayer>();
        setter.renderer = obj.GetComponent<MeshRenderer>();
        // No renderer is given here; the step must get past it without throwing.
        new SceneObject("empty").AddComponent<SortingLayer>();
        host.Step();
        var r = obj.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Floor", 100), (r.SortingLayerName, r.SortingOrder));
    }
}
