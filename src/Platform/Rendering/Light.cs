namespace Platform;

/// <summary>A directional light: it shines along its object's z axis. The first active one lights the scene.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The light that shaders see as _LightDir and _LightColor, or null.</summary>
    public static Light? Main
    {
        get
        {
            foreach (var root in World.Current.Roots)
                if (Find(root) is { } light) return light;
            return null;
        }
    }

    private static Light? Find(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        foreach (var l in obj.GetComponents<Light>()) if (l.IsActiveAndEnabled) return l;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            if (Find(obj.Transform.GetChild(i).SceneObject) is { } l) return l;
        return null;
    }
}
