using Framework;
using Platform;

namespace Shell;

/// <summary>Plays, reverses, freezes and pauses named states of an <see cref="Animation"/>; failures are logged, never thrown.</summary>
public static class AnimationExt
{
    /// <summary>Fades must be shorter than this for the first pose to be shown in the same frame.</summary>
    private const float EvaluateBelow = 0.01f;

    /// <summary>Plays the state forward from its start; the state's length in seconds, 0 on failure.</summary>
    public static float CrossFade(this Animation? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        if (ani is null || ani.IsDestroyed) return 0;
        var state = Lookup(ani, aniName);
        if (state is null) return 0;
        state.Speed = 1;
        Start(ani, aniName, fadeTime, fadeMode);
        state.Time = 0;
        if (fadeTime < EvaluateBelow) ani.Sample();
        return state.Length;
    }

    /// <summary>Plays the state backwards from 1 second into it; the state's length, 0 on failure.</summary>
    public static float CrossBack(this Animation? ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        if (ani is null || ani.IsDestroyed) return 0;
        var state = Lookup(ani, aniName);
        if (state is null) return 0;
        state.Speed = -1;
        Start(ani, aniName, fadeTime, fadeMode);
        state.Time = 1;
        return state.Length;
    }

    /// <summary>Shows the state at a normalized time and leaves it standing there.</summary>
    public static void Freeze(this Animation? ani, string aniName, float normalizedTime)
    {
        if (ani is null || ani.IsDestroyed) return;
        var state = Lookup(ani, aniName);
        if (state is null) return;
        ani.Play(aniName);
        state.NormalizedTime = normalizedTime;
        ani.Sample();
        // Not Stop: that would rewind the state; a state that no longer plays leaves its pose on the bones.
        state.Enabled = false;
    }

    public static void TogglePause(this Animation? ani, bool pause)
    {
        if (ani is not null && !ani.IsDestroyed) ani.Enabled = !pause;
    }

    private static AnimationState? Lookup(Animation ani, string aniName)
    {
        var state = ani[aniName ?? ""];
        if (state is null) Debuger.Err(ani.SceneObject.Name + "找不到动作:" + aniName);
        return state;
    }

    private static void Start(Animation ani, string aniName, float fadeTime, FadeMode fadeMode)
    {
        if (fadeTime > 0) ani.FadeIn(aniName, fadeTime, fadeMode);
        else ani.Play(aniName);
    }
}
