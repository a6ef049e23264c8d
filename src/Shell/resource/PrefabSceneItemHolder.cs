using Platform;

namespace Shell;

/// <summary>
/// Light-map data for a part of a scene loaded later: when it starts, it sets its renderers' light-map index and
/// scale-offset if its tag is the current holder's, relying on the light maps that holder put in place.
/// </summary>
public sealed class PrefabSceneItemHolder : Behaviour
{
    public string holderTag = "default";

    public PrefabSceneHolder.LightMapInfo?[]? lightMapRenderArr;

    protected override void Start()
    {
        if (PrefabSceneHolder.currentHolder is { } current && current.holderTag == holderTag)
            PrefabSceneHolder.ApplyRenderers(lightMapRenderArr);
    }
}
