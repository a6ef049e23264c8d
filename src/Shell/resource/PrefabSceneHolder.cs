using System.Numerics;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// One lighting setup of a scene template under a tag: light maps with the renderers' light-map data, ambient
/// light, fog, objects to switch on and off, and items shown by distance. Holders register by tag when created;
/// exactly one is current, and making one current applies its setup to the scene-wide settings. A temporary tag
/// switch (<see cref="ChangeTagTemporarily"/>) holds back the selections asked for meanwhile until it ends.
/// </summary>
public sealed class PrefabSceneHolder : Behaviour
{
    public const string MissingTagError = "配置错误 --------- 当前场景找不到光照信息标签 > ";

    /// <summary>A renderer's place in the scene's light maps; a copied holder gets copies bound to its own renderers.</summary>
    [Serializable]
    public sealed class LightMapInfo
    {
        public Renderer? render;
        public int lightMapIdx;
        /// <summary>The renderer's light-map scale (x, y) and offset (z, w).</summary>
        public Vector4 lightMapScaleOffset;
    }

    /// <summary>An item shown while the point of <see cref="UpdateItems"/> is near its box.</summary>
    [Serializable]
    public sealed class DynamicSceneItem
    {
        /// <summary>Its object is ready to be shown.</summary>
        public bool loaded;
        /// <summary>The point is inside the distance.</summary>
        public bool showing;
        public SceneObject? obj;
        public Bounds bounds;
        public string resName = "";
    }

    private static readonly OrderedDictionary<string, PrefabSceneHolder> map = new(StringComparer.Ordinal);
    private static bool temporariy;
    private static string? realTag;
    private static bool hasReal;

    public string holderTag = "";
    /// <summary>Select this holder's tag when it is created (deferred while a temporary switch is in force).</summary>
    public bool autoSet;
    public SceneObject?[]? enableObjs;
    public SceneObject?[]? disableObjs;
    public DynamicSceneItem?[]? sceneItems;
    /// <summary>The items by resource name, filled from <see cref="sceneItems"/> the first time this holder is applied.</summary>
    public readonly Dictionary<string, DynamicSceneItem> dynamicMap = new(StringComparer.Ordinal);
    /// <summary>Light maps in triples: colour, direction, shadow mask.</summary>
    public Texture?[]? lightMapTexArr;
    public LightMapInfo?[]? lightMapRenderArr;
    public bool fog;
    public FogMode fogMode;
    public Color fogColor;
    public float fogDensity;
    public float fogStartDistance;
    public float fogEndDistance;
    public AmbientMode ambientMode;
    public Color ambientSkyColor;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public Color ambientLight;
    public float ambientIntensity;

    /// <summary>The current holder, or null.</summary>
    public static PrefabSceneHolder? currentHolder { get; private set; }

    /// <summary>The holders present, by tag, in the order their tags first appeared.</summary>
    public static IReadOnlyDictionary<string, PrefabSceneHolder> holderMap => map;

    /// <summary>Selects the holder of the tag (null or empty: keep the current one, else the first); while a temporary switch is in force, only remembers it.</summary>
    public static void ResetCurrentScene(string? tag = null)
    {
        if (temporariy)
        {
            realTag = tag;
            hasReal = true;
            return;
        }
        hasReal = false;
        setTag(tag);
    }

    /// <summary>Makes the holder on that object current and applies it, also when it was current already.</summary>
    public static void SetCurrent(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.GetComponent<PrefabSceneHolder>() is not { } holder) return;
        currentHolder = holder;
        holder.resetScene();
    }

    /// <summary>Switches to a tag for a while (<paramref name="changeOrBack"/> true), or back to the tag in force before, or asked for since (false).</summary>
    public static void ChangeTagTemporarily(bool changeOrBack, string? tag = "")
    {
        if (changeOrBack)
        {
            if (currentHolder is not null && !hasReal)
            {
                realTag = currentHolder.holderTag;
                hasReal = true;
            }
            temporariy = true;
            setTag(tag);
            return;
        }
        if (hasReal) setTag(realTag);
        hasReal = false;
        temporariy = false;
    }

    /// <summary>
    /// Shows and hides the current holder's distance items around <paramref name="point"/>. <paramref name="distance"/>
    /// is compared with the squared distance to each item's box.
    /// </summary>
    public static void UpdateItems(Vector3 point, float distance) => currentHolder?.UpdateDynamicItems(point, distance);

    /// <summary>Sets the light-map index and scale-offset of each listed renderer that still exists.</summary>
    internal static void ApplyRenderers(LightMapInfo?[]? infos)
    {
        if (infos is null) return;
        foreach (var info in infos)
        {
            if (info?.render is not { IsDestroyed: false } r) continue;
            r.LightmapIndex = info.lightMapIdx;
            r.LightmapScaleOffset = info.lightMapScaleOffset;
        }
    }

    /// <summary>Forgets every holder and the temporary switch (a fresh process, for tests).</summary>
    internal static void ResetStatics()
    {
        map.Clear();
        currentHolder = null;
        temporariy = false;
        realTag = null;
        hasReal = false;
    }

    protected override void Awake()
    {
        map[holderTag ?? ""] = this;
        if (autoSet) ResetCurrentScene(holderTag);
    }

    protected override void OnDestroy()
    {
        // Only its own entry: a later holder of the same tag that replaced it keeps its place.
        if (map.TryGetValue(holderTag ?? "", out var entry) && ReferenceEquals(entry, this)) map.Remove(holderTag ?? "");
        if (ReferenceEquals(currentHolder, this)) currentHolder = null;
    }

    /// <summary>An item-loaded callback: marks the item of that bundle loaded while this holder is current.</summary>
    internal void _OnItemLoaded(string bundleName, string assetName, Type? type)
    {
        if (!ReferenceEquals(currentHolder, this)) return;
        if (dynamicMap.TryGetValue(bundleName ?? "", out var item)) item.loaded = true;
    }

    private static void setTag(string? tag)
    {
        bool any = string.IsNullOrEmpty(tag);
        if (currentHolder is not null)
        {
            if (any || tag == currentHolder.holderTag) return;
            currentHolder = null;
        }
        foreach (var (_, holder) in map)
        {
            if (holder.IsDestroyed || !(any || tag == holder.holderTag)) continue;
            currentHolder = holder;
            holder.resetScene();
            break;
        }
        if (currentHolder is null && map.Count > 0 && !any)
        {
            Debuger.Err(MissingTagError + tag + "强制设置为空");
            setTag("");
        }
    }

    private void resetScene()
    {
        foreach (var o in enableObjs ?? []) if (o is { IsDestroyed: false }) o.SetActive(true);
        foreach (var o in disableObjs ?? []) if (o is { IsDestroyed: false }) o.SetActive(false);
        if (dynamicMap.Count == 0)
            foreach (var item in sceneItems ?? [])
                if (item is not null) dynamicMap[item.resName ?? ""] = item;
        resetLightMapSetting();
        resetAmbientSource();
        resetFog();
    }

    private void resetLightMapSetting()
    {
        if (lightMapTexArr is null) return;
        // Whole triples only: an incomplete last one is left out.
        var list = new LightmapData[lightMapTexArr.Length / 3];
        for (int k = 0; k < list.Length; k++)
            list[k] = new LightmapData { lightmapColor = lightMapTexArr[3 * k], lightmapDir = lightMapTexArr[3 * k + 1], shadowMask = lightMapTexArr[3 * k + 2] };
        LightmapSettings.Lightmaps = list;
        ApplyRenderers(lightMapRenderArr);
    }

    private void resetAmbientSource()
    {
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        Lighting.AmbientMode = ambientMode;
        Lighting.AmbientSkyColor = ambientSkyColor;
        Lighting.AmbientEquatorColor = ambientEquatorColor;
        Lighting.AmbientGroundColor = ambientGroundColor;
        Lighting.AmbientColor = ambientLight;
        Lighting.AmbientIntensity = ambientIntensity;
    }

    private void resetFog()
    {
        Lighting.Fog = fog;
        Lighting.FogMode = fogMode;
        Lighting.FogColor = fogColor;
        Lighting.FogDensity = fogDensity;
        Lighting.FogStartDistance = fogStartDistance;
        Lighting.FogEndDistance = fogEndDistance;
    }

    private void UpdateDynamicItems(Vector3 point, float distance)
    {
        if (sceneItems is null) return;
        foreach (var item in dynamicMap.Values)
        {
            float s = item.bounds.SqrDistance(point);
            if (item.showing && s > distance)
            {
                item.showing = false;
                if (item.obj is { IsDestroyed: false } o) o.SetActive(false);
            }
            else if (!item.showing && s < distance)
            {
                item.showing = true;
                if (item.loaded && item.obj is { IsDestroyed: false } o) o.SetActive(true);
            }
        }
    }
}
