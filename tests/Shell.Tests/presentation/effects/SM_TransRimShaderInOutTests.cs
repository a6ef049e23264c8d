/*
 * Checks the _AllPower value that SM_TransRimShaderInOut drives over time: up during FadeIn, level
 * during Stay, down during FadeOut and on below zero. Rim builds a cube with the component, and
 * Power reads the value from the renderer's own material after quarter-second steps. The second
 * test adds hiding, reuse through ResManager's pool and spans of zero.
 */
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.presentation;

public sealed class SM_TransRimShaderInOutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static float Power(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.Material!.GetFloat("_AllPower");

    private static SceneObject Rim(string name, Material shared)
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        obj.AddComponent<SM_TransRimShaderInOut>();
        return obj;
    }

    [Fact]
    public void The_default_curve_rises_holds_and_falls_without_a_floor_on_the_own_instance()
    {
        var shared = new Material(Shader.Find(EffectShaders.TransRim));
        var obj = Rim("rim", shared);
        Assert.Equal("Tolvo/TransRim", obj.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        var seen = new Dictionary<float, float>();
        for (var i = 0; i < 16; i++)
        {
            host.Step(0.25f);
            // Quarter seconds are exact in binary, so these float keys are found again by the
            // literals below.
            seen[GameTime.Time] = Power(obj);
        }
        // The first frame's step counts too: t is 0.25 at the first update.
        var expected = new Dictionary<float, float> { [0.5f] = 0.5f, [1.25f] = 1, [2f] = 1, [2.5f] = 0.5f, [3f] = 0, [4f] = -1 };
        foreach (var (t, v) in expected) Assert.Equal(v, seen[t], 4);
        Assert.Equal(0, shared.GetFloat("_AllPower"));
    }

    [Fact]
    public void A_hiding_keeps_the_curve_going_a_reuse_from_the_pool_starts_it_over_and_a_zero_fade_out_never_divides()
    {
        var res = new FakeRouter().Install();
        var parent = new SceneObject("ui");
        var obj = Rim("rim", new Material(Shader.Find(EffectShaders.TransRim)));
        obj.Transform.SetParent(parent.Transform, false);
        var rim = obj.GetComponent<SM_TransRimShaderInOut>()!;
        host.Run(2, 0.25f);
        // Hidden once by itself and once through its parent, since neither way may restart the
        // curve.
        foreach (var hidden in new[] { obj, parent })
        {
            hidden.SetActive(false); // for a frame, without updates
            host.Step(0.25f);
            hidden.SetActive(true);
        }
        host.Step(0.25f);
        Assert.Equal(0.75f, Power(obj), 4); // three updates of a quarter second, where it left off
        // Fourteen updates make 3.5 seconds, half a second past the point where the fall crosses
        // zero.
        host.Run(11, 0.25f);
        Assert.True(Power(obj) < 0);

        res.RecycleObj(obj);
        // If the 10 were kept, the step after the reuse would give 0.025 instead of 0.25.
        rim.FadeIn = 10; // changed during the last use; the authored value comes back
        Assert.Same(obj, res.GetLoadedObj("rim"));
        host.Step(0.25f);
        Assert.Equal(0.25f, Power(obj), 4);

        var flat = new SceneObject("flat");
        flat.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(EffectShaders.TransRim));
        var f = flat.AddComponent<SM_TransRimShaderInOut>();
        // With the spans at 0, dividing by one of them would give infinity or NaN, and the check
        // for exactly 0 would fail.
        f.FadeIn = 0;
        f.Stay = 0;
        f.FadeOut = 0;
        host.Run(3, 0.25f);
        Assert.Equal(0, Power(flat));
    }
}
