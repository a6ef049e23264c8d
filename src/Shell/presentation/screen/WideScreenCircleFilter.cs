using Platform;

namespace Shell;

/// <summary>
/// A circle wipe over the camera's picture: a fade opens (FadeIn) or closes (FadeOut) a round window by
/// tweening Size, narrows the camera's viewport to FaceScale meanwhile and switches itself off at the end.
/// </summary>
public sealed class WideScreenCircleFilter : Behaviour, IImageEffect
{
    public Shader? SCShader;
    public float TweenTime = 1f;

    /// <summary>Ease code of authored content (11: in-quart).</summary>
    public int tweenEase = 11;

    public float FaceScale = 0.999f;
    public float MaxSize = 0.555f;

    /// <summary>The current opening, shader property "_Value", 0 to 1.</summary>
    public float Size;

    /// <summary>Edge softness, "_Value2", 0.01 to 0.4.</summary>
    public float Smooth = 0.05f;

    private Material? SCMaterial;
    private Tween? tween;

    public bool FadeIn() => Fade(0, MaxSize);

    public bool FadeOut() => Fade(MaxSize, 0);

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (SCShader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (SCMaterial is not { IsDestroyed: false }) SCMaterial = new Material(SCShader) { Name = "WideScreenCircleFilter" };
        SCMaterial.SetFloat("_Value", Size);
        SCMaterial.SetFloat("_Value2", Smooth);
        SCMaterial.SetVector("_ScreenSize", new System.Numerics.Vector4(source.Width, source.Height, 0, 0));
        Graphics.Blit(source, destination, SCMaterial);
    }

    protected override void Start()
    {
        SCShader = Shader.Find(ScreenEffectShaders.Circle);
        if (!Graphics.SupportsImageEffects) Enabled = false;
    }

    protected override void OnDisable()
    {
        if (SceneObject.GetComponent<Camera>() is { } camera) camera.Rect = new Rect(0, 0, 1, 1);
        if (SCMaterial is not null) Material.Destroy(SCMaterial);
        SCMaterial = null;
    }

    protected override void OnDestroy() => tween?.Kill();

    private bool Fade(float from, float to)
    {
        if (!Graphics.SupportsImageEffects) return false;
        Size = from;
        Enabled = true;
        if (SceneObject.GetComponent<Camera>() is { } camera) camera.Rect = new Rect(0, 0, FaceScale, FaceScale);
        // One fade at a time: a running one would otherwise keep writing Size and switch the filter off early.
        tween?.Kill();
        tween = Tweens.To(from, to, TweenTime, v => Size = v).SetEase(EaseCodes.FromCode(tweenEase)).SetTarget(this)
            .OnComplete(() => Enabled = false);
        return true;
    }
}
