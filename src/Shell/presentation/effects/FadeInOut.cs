using Platform;

namespace Shell;

/// <summary>
/// Fades the object out over <see cref="lifeCycle"/> seconds and destroys it after that: the alpha of "_Color"
/// and "_OutlineColor" is the time left in seconds (above 1 while more than a second is left).
/// </summary>
public class FadeInOut : Behaviour
{
    internal const string OutlineColor = "_OutlineColor";

    public float lifeCycle = 2;

    private float startTime;
    private Material? mat;

    protected override void Start()
    {
        startTime = GameTime.Time;
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial is not null) mat = renderer.Material;
        else Enabled = false;
    }

    protected override void Update()
    {
        float e = GameTime.Time - startTime;
        if (e > lifeCycle)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (mat is null) return;
        float alpha = lifeCycle - e;
        mat.SetColor(Material.ColorName, mat.GetColor(Material.ColorName) with { A = alpha });
        mat.SetColor(OutlineColor, mat.GetColor(OutlineColor) with { A = alpha });
    }
}
