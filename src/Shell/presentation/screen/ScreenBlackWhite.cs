using Platform;
using Shell;

namespace TATools;

/// <summary>
/// A timed fade of the camera's picture to black and white and back: enabled it fades in over fadeTime, holds,
/// and after duration (or a toggle off) fades out and disables itself.
/// </summary>
public sealed class ScreenBlackWhite : Behaviour, IImageEffect
{
    public float fadeTime = 1f;
    public Material? mat;
    public float activeTime;
    public float duration = float.MaxValue;
    public bool isOn = true;
    public float fadeCurrentValue;

    public string ShaderPath => ScreenEffectShaders.BlackWhite;

    /// <summary>
    /// Switches the fade; switching on restarts the time limit. Enabling a disabled component resets it to a
    /// 2-second fade without limit, as enabling always does.
    /// </summary>
    public void Toggle(bool on, float fadeTime, float duration)
    {
        this.fadeTime = fadeTime;
        this.duration = duration;
        isOn = on;
        if (!on) return;
        activeTime = 0;
        Enabled = true;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (mat is { IsDestroyed: false } m) Graphics.Blit(source, destination, m);
        else Graphics.Blit(source, destination);
    }

    protected override void OnEnable()
    {
        if (mat is null && ShaderList.Find(ShaderPath) is { } s) mat = new Material(s);
        fadeTime = 2f;
        fadeCurrentValue = 0;
        isOn = true;
        activeTime = 0;
        duration = float.MaxValue;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        fadeCurrentValue += isOn ? dt : -dt;
        if (!isOn && fadeCurrentValue <= 0) Enabled = false;
        if (isOn && activeTime >= duration && duration < float.MaxValue)
        {
            duration = float.MaxValue;
            isOn = false;
        }
        fadeCurrentValue = Math.Clamp(fadeCurrentValue, 0, Math.Max(0, fadeTime));
        // A fade of no length is at its end at once (never 0 / 0).
        float lerp = fadeTime > 0 ? fadeCurrentValue / fadeTime : isOn ? 1 : 0;
        mat?.SetFloat("_LerpValue", lerp);
        activeTime += dt;
    }
}
