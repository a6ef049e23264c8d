using Platform;

namespace Shell;

/// <summary>
/// Fades the rim-light strength "_AllPower" of the object's material in over <see cref="FadeIn"/> seconds, holds
/// it for <see cref="Stay"/> and lowers it by one unit per <see cref="FadeOut"/> seconds after that. The value
/// goes to the renderer's own material instance; the shader "Tolvo/TransRim" draws it as a rim light. The curve
/// starts over when the object is handed out again by the resource manager's pool, not when it is merely hidden.
/// </summary>
public class SM_TransRimShaderInOut : BaseRecycleAbleEffect
{
    internal const string AllPower = "_AllPower";

    public float Str = 1;
    public float FadeIn = 1;
    public float Stay = 1;
    public float FadeOut = 1;

    private float mTimeGoes;
    private float mCurrStr;
    private Renderer? render;
    private float[] values = [];
    // Set when the object went into the resource manager's pool; a plain hiding keeps the curve where it is.
    private bool recycled;

    internal float CurrentStrength => mCurrStr;

    protected override void Awake()
    {
        values = [Str, FadeIn, Stay, FadeOut];
        render = SceneObject.GetComponent<Renderer>();
    }

    protected override void doEffect() => Apply();

    protected override void OnEnable()
    {
        // Taken from the pool again: the curve starts over from the authored values.
        if (!recycled) return;
        recycled = false;
        reset();
        doEffect();
    }

    protected override void OnDisable() => recycled |= ResManager.Singleton.IsCached(SceneObject);

    protected override void Update()
    {
        var t = mTimeGoes + GameTime.DeltaTime;
        mTimeGoes = t;
        if (t < FadeIn) mCurrStr = t * Str / FadeIn;
        if (FadeIn < t && t < FadeIn + Stay) mCurrStr = Str;
        // Without a fade-out time the strength drops at once instead of dividing by zero.
        if (t > FadeIn + Stay) mCurrStr = FadeOut > 0 ? Str - (t - FadeIn - Stay) / FadeOut : 0;
        Apply();
    }

    private void Apply()
    {
        if (render is { IsDestroyed: false }) render.Material?.SetFloat(AllPower, mCurrStr);
    }

    public override void reset()
    {
        if (values.Length < 4) return;
        mCurrStr = values[0];
        FadeIn = values[1];
        Stay = values[2];
        FadeOut = values[3];
        mTimeGoes = 0;
    }
}
