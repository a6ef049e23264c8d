using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Gives an interface model a flat shadow or a mirror image: a copy of the whole object beside it under the same
/// parent, named "CopyShadow", squashed by <see cref="Scale"/> (by default upside down), with its materials
/// turned into the shadow or mirror look. The copy's particle systems are switched off.
/// </summary>
public class UIShadow : Behaviour
{
    internal const string CopyName = "CopyShadow";
    internal const string MainColor = "_MainColor";
    internal const string Alpha = "_Alpha";

    private SceneObject? mShadowObj;

    /// <summary>"指定shader": shader for the copy.</summary>
    public Shader? ShadowShader;

    /// <summary>"shader颜色": shadow colour; its alpha is the mirror's alpha.</summary>
    public Color ShadowColor = new(0.2f, 0.2f, 0.2f, 0.5f);

    /// <summary>"用了材质shader属性不生效": a material whose properties the copy takes; with it, the two above have no effect.</summary>
    public Material? Material;

    public Vector3 Pos;
    public Vector3 Scale = new(1, -0.2f, 1);
    public Vector3 Rotate;

    /// <summary>"是否每帧刷新": refresh the copy every frame.</summary>
    public bool FixUpdate;

    /// <summary>"true为影子,false为镜像": true for a shadow, false for a mirror image.</summary>
    public bool ShadowOrMirror;

    private Renderer[] mRenders = [];

    /// <summary>The copy, while it exists.</summary>
    internal SceneObject? Copy => SceneObject.IsAlive(mShadowObj) ? mShadowObj : null;

    protected override void Start() => AddShadowObj();

    protected override void Update()
    {
        if (!FixUpdate || Copy is null) return;
        Place();
        foreach (var renderer in mRenders)
        {
            if (renderer.IsDestroyed) continue;
            foreach (var m in renderer.Materials)
            {
                if (m is null) continue;
                if (Material is not null) m.CopyPropertiesFromMaterial(Material);
                else if (ShadowOrMirror) m.SetColor(MainColor, ShadowColor);
                else m.SetFloat(Alpha, ShadowColor.A);
            }
        }
    }

    // The copy goes with its model.
    protected override void OnDestroy() => SceneObject.Destroy(mShadowObj);

    private void AddShadowObj()
    {
        if (SceneObject.IsDestroyed || Copy is not null) return;
        var copy = SceneObject.Instantiate(SceneObject, Transform.Parent);
        copy.Name = CopyName;
        mShadowObj = copy;
        mRenders = copy.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var renderer in mRenders)
        {
            foreach (var m in renderer.Materials)
            {
                if (m is null) continue;
                if (Material is not null)
                {
                    m.CopyPropertiesFromMaterial(Material);
                    if (!ShadowOrMirror) m.Shader = Material.Shader;
                }
                else if (ShadowShader is not null) m.Shader = ShadowShader;
                else if (ShadowOrMirror)
                {
                    m.Shader = Shader.Find(EffectShaders.Transparent2)!;
                    m.SetColor(MainColor, ShadowColor);
                }
                else
                {
                    m.Shader = Shader.Find(EffectShaders.Transparent)!;
                    m.SetFloat(Alpha, ShadowColor.A);
                }
            }
        }
        // The copy must not copy itself again, and its particles would double the model's.
        var own = copy.GetComponent<UIShadow>();
        if (own is not null) own.Enabled = false;
        foreach (var system in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) system.SceneObject.SetActive(false);
        Place();
    }

    private void Place()
    {
        var t = mShadowObj!.Transform;
        t.LocalScale = Transform.LocalScale * Scale;
        t.LocalPosition = Pos;
        t.LocalEulerAngles = Rotate;
    }
}
