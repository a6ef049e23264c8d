using System.Numerics;
using Platform;
using TATools;

namespace Shell;

/// <summary>
/// A noise and smoke overlay drawn by a mesh object in front of the camera: the component feeds the settings
/// into that object's own material (never the material it shares with others) and places it by the anchor.
/// The camera's picture itself passes unchanged.
/// </summary>
public sealed class ScreenNosie : BaseScreenEffect
{
    /// <summary>"噪波图".</summary>
    public Texture? nosieMap;

    /// <summary>"Mask图".</summary>
    public Texture? maskMap;

    /// <summary>"烟雾".</summary>
    public Texture? smookMap;

    /// <summary>"颜色".</summary>
    public Color blendColor = new(1, 1, 1, 1);

    /// <summary>"大小", 1 to 200: uniform scale of the mesh object.</summary>
    public float size = 100f;

    /// <summary>"速度", -1 to 1.</summary>
    public float speed = 0.1f;

    public SceneObject? effectMesh;

    public override string ShaderPath => ScreenEffectShaders.Noise;

    /// <summary>The overlay's own material; none without a mesh object or when it has no renderer.</summary>
    public override Material? mat
    {
        get
        {
            if (m_Mat is { IsDestroyed: false }) return m_Mat;
            m_Mat = SceneObject.IsAlive(effectMesh) ? effectMesh!.GetComponent<Renderer>()?.Material : null;
            return m_Mat;
        }
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        RefreshEffect(mat);
        Graphics.Blit(source, destination);
    }

    public override void RefreshEffect(Material? m)
    {
        if (m is null) return;
        base.RefreshEffect(m);
        m.SetTexture("_NosieMap", nosieMap);
        m.SetTexture("_MaskMap", maskMap);
        m.SetTexture("_SmookMap", smookMap);
        m.SetFloat("_Speed", speed);
        m.SetColor("_BlendColor", blendColor);
        if (!SceneObject.IsAlive(effectMesh)) return;
        effectMesh!.Transform.LocalPosition = new Vector3(center.X - 0.5f, center.Y - 0.5f, 1);
        effectMesh.Transform.LocalScale = new Vector3(size, size, size);
    }
}
