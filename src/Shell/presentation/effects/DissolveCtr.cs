using Platform;

namespace Shell;

/// <summary>
/// Dissolves the object's material: "_Amount" stays 0 until <see cref="startTime"/> seconds have passed, then
/// rises by 1 per (<see cref="endTime"/> − <see cref="startTime"/>) seconds, without an upper bound, one frame
/// behind the value it tracks.
/// </summary>
public class DissolveCtr : Behaviour
{
    internal const string Amount = "_Amount";

    public float startTime = 1;
    public float endTime = 4;

    private float t;
    private float v;
    private Material? mat;

    protected override void Start()
    {
        mat = SceneObject.GetComponent<MeshRenderer>()?.Material;
        mat?.SetFloat(Amount, 0);
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (t >= startTime)
        {
            mat?.SetFloat(Amount, v);
            v += dt / MathF.Max(0.01f, endTime - startTime);
        }
        if (t <= endTime) t += dt;
    }
}
