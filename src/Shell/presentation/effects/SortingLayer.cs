using Platform;

namespace Shell;

/// <summary>Puts the authored renderer on the sorting layer "Floor" with order 100, when created and when started.</summary>
public class SortingLayer : Behaviour
{
    internal const string Floor = "Floor";
    internal const int Order = 100;

    public Renderer? renderer;

    protected override void Awake() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (renderer is null || renderer.IsDestroyed) return;
        // The project's layer list holds "Floor"; defining it here finds it, or adds it after the others.
        renderer.SortingLayerID = SortingLayers.Define(Floor);
        renderer.SortingOrder = Order;
    }
}
