using System.Numerics;
using Platform;

namespace Shell;

/// <summary>
/// Scrolls "_MainTex" of one material slot of the object's renderer by the speeds per second; the offsets grow
/// without wrapping.
/// </summary>
public class UVScroller : Behaviour
{
    public int targetMaterialSlot;
    public float speedX = 0.5f;
    public float speedY = 0.5f;

    private float timeWentX;
    private float timeWentY;

    protected override void Update()
    {
        timeWentY += GameTime.DeltaTime * speedY;
        timeWentX += GameTime.DeltaTime * speedX;
        var materials = SceneObject.GetComponent<Renderer>()?.Materials;
        if (materials is null || targetMaterialSlot < 0 || targetMaterialSlot >= materials.Length) return;
        materials[targetMaterialSlot]?.SetTextureOffset(Material.MainTexName, new Vector2(timeWentX, timeWentY));
    }
}
