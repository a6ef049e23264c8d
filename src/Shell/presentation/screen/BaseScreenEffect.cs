using System.Numerics;
using Platform;
using Shell;

namespace TATools;

/// <summary>
/// Base of the full-screen effects on a camera: finds its shader by name through the shader list, keeps one
/// material for it and, in replace mode, stands in for the scene's main camera (and its glow) while enabled.
/// </summary>
public abstract class BaseScreenEffect : Behaviour, IImageEffect
{
    /// <summary>"替换主相机模式": while enabled, switch off the scene's main camera.</summary>
    internal bool ReplaceMode = true;

    /// <summary>"强度总控制", 0 to 1.</summary>
    public float power = 1f;

    /// <summary>"屏幕锚点": the anchor in viewport units.</summary>
    public Vector2 center = new(0.5f, 0.5f);

    protected Material? m_Mat;
    protected Shader? m_Shader;
    protected Camera? m_RenderingCamera;
    protected Camera? mainCamera;
    protected bool enableMK;

    public abstract string ShaderPath { get; }

    public virtual Material? mat => m_Mat is { IsDestroyed: false } ? m_Mat : m_Mat = shader is { } s ? new Material(s) : null;

    public Shader? shader => m_Shader ??= ShaderList.Find(ShaderPath);

    protected Camera? renderingCamera => m_RenderingCamera is { IsDestroyed: false } ? m_RenderingCamera : m_RenderingCamera = SceneObject.GetComponent<Camera>();

    public virtual void RefreshEffect(Material? m)
    {
        if (m is null) return;
        m.SetFloat("_Power", power);
        m.SetVector("_Center", new Vector4(center.X, center.Y, 0, 0));
    }

    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (renderingCamera is null || shader is null || mat is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        RefreshEffect(m);
        Graphics.Blit(source, destination, m);
    }

    protected override void OnEnable()
    {
        if (!ReplaceMode) return;
        mainCamera = Camera.Main;
        if (mainCamera is null) return;
        mainCamera.Enabled = false;
        if (mainCamera.SceneObject.GetComponent<Glow>() is { Enabled: true } glow)
        {
            enableMK = true;
            glow.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (!ReplaceMode || mainCamera is null) return;
        if (!mainCamera.IsDestroyed) mainCamera.Enabled = true;
        if (enableMK && !mainCamera.IsDestroyed && mainCamera.SceneObject.GetComponent<Glow>() is { } glow) glow.Enabled = true;
        // Only the glow this effect switched off may come back on; a stale flag would wake one someone else switched off.
        enableMK = false;
    }
}
