using System.Numerics;
using Platform;

namespace TATools;

/// <summary>
/// Three-colour ambient light (sky, equator, ground, each with a range) for the actor models below this object.
/// It writes its values into the shared material of every renderer of its object and its active children that
/// uses the actor shader, when it is created and after every change, so every other user of those shared
/// materials shows them too; the values stay in the materials after the component is gone.
/// </summary>
public sealed class EnvironmentLighting : Behaviour
{
    [Authored] private Color m_SkyColor = new(0, 0, 0, 0);
    [Authored] private Color m_EquatorColor = new(0, 0, 0, 0);
    [Authored] private Color m_GroundColor = new(0, 0, 0, 0);
    [Authored] private Vector2 m_SkyRange = new(0.64f, 1f);
    [Authored] private Vector2 m_EquatorRange = new(0f, 1f);
    [Authored] private Vector2 m_GroundRange = new(0f, 0.77f);

    public Color SkyColor
    {
        get => m_SkyColor;
        set { m_SkyColor = value; SetColorToCurrentScene(); }
    }

    public Color EquatorColor
    {
        get => m_EquatorColor;
        set { m_EquatorColor = value; SetColorToCurrentScene(); }
    }

    public Color GroundColor
    {
        get => m_GroundColor;
        set { m_GroundColor = value; SetColorToCurrentScene(); }
    }

    public Vector2 SkyRange
    {
        get => m_SkyRange;
        set { m_SkyRange = value; SetColorToCurrentScene(); }
    }

    public Vector2 EquatorRange
    {
        get => m_EquatorRange;
        set { m_EquatorRange = value; SetColorToCurrentScene(); }
    }

    public Vector2 GroundRange
    {
        get => m_GroundRange;
        set { m_GroundRange = value; SetColorToCurrentScene(); }
    }

    protected override void Awake() => SetColorToCurrentScene();

    private void SetColorToCurrentScene()
    {
        var renderers = new List<Renderer>();
        Collect(SceneObject, renderers);
        foreach (var r in renderers)
        {
            var m = r.SharedMaterial;
            if (m is null || m.IsDestroyed || m.Shader.Name != SHPropertyName.TargetShader) continue;
            m.SetColor(SHPropertyName.SkyColor, m_SkyColor);
            m.SetColor(SHPropertyName.EquatorColor, m_EquatorColor);
            m.SetColor(SHPropertyName.GroundColor, m_GroundColor);
            m.SetVector(SHPropertyName.Sky_Range, new Vector4(m_SkyRange, 0, 0));
            m.SetVector(SHPropertyName.Equator_Range, new Vector4(m_EquatorRange, 0, 0));
            m.SetVector(SHPropertyName.Gorund_Range, new Vector4(m_GroundRange, 0, 0));
        }
    }

    /// <summary>The renderers of this object and of its active descendants, depth first.</summary>
    private static void Collect(SceneObject obj, List<Renderer> into)
    {
        into.AddRange(obj.GetComponents<Renderer>());
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) Collect(child, into);
        }
    }
}
