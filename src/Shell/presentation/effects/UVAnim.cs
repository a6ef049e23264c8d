using System.Numerics;
using Platform;

namespace Shell;

/// <summary>Scrolls the main texture of the object's material with the game's time, by the speeds per second.</summary>
public class UVAnim : Behaviour
{
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;

    /// <summary>The last offset set.</summary>
    public Vector2 vec2;

    protected Material? mat;

    protected override void Start() => mat = SceneObject.GetComponent<Renderer>()?.Material;

    protected override void Update()
    {
        if (mat is null) return;
        float time = GameTime.Time;
        vec2 = new Vector2(time * scrollSpeed_X, time * scrollSpeed_Y);
        mat.MainTextureOffset = vec2;
    }
}
