/*
 * Checks how PrefabSceneHolder picks the current holder by tag and applies its light maps, ambient
 * light, fog and object lists to the global settings. Holder builds a holder that registers when
 * its object becomes active, and its fog density serves as a marker that Applied reads back. The
 * holder map, the current holder and a pending temporary switch are static, so ResetStatics runs
 * before and after each test. The last two tests cover items shown by distance and parts that
 * bring renderers of their own.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.resource;

public sealed class PrefabSceneHolderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> errors = new();
    private readonly LogMessageHandler log;

    public PrefabSceneHolderTests()
    {
        PrefabSceneHolder.ResetStatics();
        // Keeps only messages of type Error. The delegate is stored in a field so that Dispose
        // detaches the same one.
        log = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        EngineConsole.LogMessageReceived += log;
    }

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= log;
        PrefabSceneHolder.ResetStatics();
        host.Dispose();
    }

    /// <summary>A holder whose fog density tells which one was applied last.</summary>
    private static PrefabSceneHolder Holder(string tag, float marker, Action<PrefabSceneHolder>? setUp = null)
    {
        var obj = new SceneObject("holder " + tag);
        // The object stays inactive until the fields and setUp are done, because registration and
        // autoSet take effect on activation and would otherwise see default values.
        obj.SetActive(false);
        var h = obj.AddComponent<PrefabSceneHolder>();
        h.holderTag = tag;
        h.fogDensity = marker;
        h.ambientIntensity = 1;
        setUp?.Invoke(h);
        obj.SetActive(true); // created: registers under its tag
        return h;
    }

    private static float Applied() => Lighting.FogDensity;

    [Fact]
    public void Selecting_the_current_tag_again_applies_nothing_but_SetCurrent_applies_again()
    {
        var day = Holder("day", 1);
        Holder("night", 2);
        PrefabSceneHolder.ResetCurrentScene("day");
        Assert.Same(day, PrefabSceneHolder.currentHolder);
        // Clears the marker by hand: it stays 0 if nothing is applied and goes back to 1 if the
        // holder is applied again.
        Lighting.FogDensity = 0;
        PrefabSceneHolder.ResetCurrentScene("day");
        PrefabSceneHolder.ResetCurrentScene("");
        Assert.Equal(0, Applied());
        PrefabSceneHolder.SetCurrent(day.SceneObject);
        Assert.Equal(1, Applied());
        // An object without a holder and a null object both leave the current holder as it is.
        PrefabSceneHolder.SetCurrent(new SceneObject("no holder"));
        PrefabSceneHolder.SetCurrent(null);
        Assert.Same(day, PrefabSceneHolder.currentHolder);
    }

    [Fact]
    public void An_unknown_tag_logs_the_configuration_error_and_takes_the_first_holder()
    {
        var day = Holder("day", 1);
        Holder("night", 2);
        // Makes "night" current first, so ending on "day" shows that an unknown tag goes to the
        // first holder and does not simply keep the current one.
        PrefabSceneHolder.ResetCurrentScene("night");
        PrefabSceneHolder.ResetCurrentScene("dusk");
        Assert.Same(day, PrefabSceneHolder.currentHolder);
        Assert.Equal(1, Applied());
        Assert.Contains(errors, e => e.Contains("配置错误 --------- 当前场景找不到光照信息标签 > dusk强制设置为空"));
    }

    [Fact]
    public void Without_holders_nothing_is_applied_or_logged()
    {
        // The tag is unknown here as well, but with no holder to fall back on the configuration
        // error must not be logged.
        PrefabSceneHolder.ResetCurrentScene("day");
        Assert.Null(PrefabSceneHolder.currentHolder);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_temporary_switch_defers_selections_to_its_end_and_only_the_last_counts()
    {
        Holder("day", 1);
        Holder("night", 2);
        Holder("rain", 3);
        Holder("snow", 4);
        PrefabSceneHolder.ResetCurrentScene("day");

        PrefabSceneHolder.ChangeTagTemporarily(true, "night");
        Assert.Equal(2, Applied());
        // Both requests are held back while the switch is in force, so the fog stays at 2. When it
        // ends, "rain" replaces "snow" and the fog goes straight to 3.
        PrefabSceneHolder.ResetCurrentScene("snow");
        PrefabSceneHolder.ResetCurrentScene("rain");
        Assert.Equal(2, Applied());
        PrefabSceneHolder.ChangeTagTemporarily(false);
        Assert.Equal(3, Applied());
        Assert.Equal("rain", PrefabSceneHolder.currentHolder!.holderTag);

        // Back without a switch in force changes nothing; a switch without a later request goes back to where it was.
        PrefabSceneHolder.ChangeTagTemporarily(false);
        Assert.Equal("rain", PrefabSceneHolder.currentHolder!.holderTag);
        // No selection follows this switch, so ending it must return to "rain" and not to the
        // "rain" request served earlier or to the first holder.
        PrefabSceneHolder.ChangeTagTemporarily(true, "day");
        PrefabSceneHolder.ChangeTagTemporarily(false);
        Assert.Equal("rain", PrefabSceneHolder.currentHolder!.holderTag);
    }

    [Fact]
    public void Auto_set_selects_on_creation_and_destroying_removes_only_its_own_entry()
    {
        var first = Holder("day", 1, h => h.autoSet = true);
        Assert.Same(first, PrefabSceneHolder.currentHolder);
        // The newer holder takes over the map entry of the tag, but without autoSet it does not
        // become current.
        var second = Holder("day", 2);
        Assert.Same(second, PrefabSceneHolder.holderMap["day"]);

        // The entry for "day" now belongs to the second holder and must stay. The first one was
        // current, so the current holder becomes null and is not replaced.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, PrefabSceneHolder.holderMap["day"]);
        Assert.Null(PrefabSceneHolder.currentHolder);
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Empty(PrefabSceneHolder.holderMap);
    }

    [Fact]
    public void Applying_sets_light_maps_by_whole_triples_renderers_ambient_fog_and_object_lists()
    {
        // Seven textures make two whole groups of three, and the last one is left over. Map 1
        // starts at index 1 * 3 = 3, so its colour is textures[3] and its shadow mask textures[5].
        var textures = Enumerable.Range(0, 7).Select(i => new Texture("lm" + i, 4, 4)).ToArray();
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        var gone = new SceneObject("gone").AddComponent<MeshRenderer>();
        var on = new SceneObject("on");
        on.SetActive(false);
        var off = new SceneObject("off");
        var destroyed = new SceneObject("destroyed");
        // Destroyed objects are put in the lists together with null entries, and applying has to
        // step over both and still reach the valid ones.
        SceneObject.DestroyImmediate(destroyed);
        SceneObject.DestroyImmediate(gone.SceneObject);
        Holder("day", 1, h =>
        {
            h.lightMapTexArr = textures;
            h.lightMapRenderArr =
            [
                new PrefabSceneHolder.LightMapInfo { render = renderer, lightMapIdx = 1, lightMapScaleOffset = new Vector4(0.5f, 0.5f, 0, 0.5f) },
                new PrefabSceneHolder.LightMapInfo { render = gone, lightMapIdx = 3 },
                null,
            ];
            h.enableObjs = [on, destroyed, null];
            h.disableObjs = [off];
            h.ambientMode = AmbientMode.Trilight;
            h.ambientSkyColor = Color.Red;
            h.fog = true;
            h.fogMode = FogMode.Linear;
            h.fogEndDistance = 50;
        });
        // Starts from another mode, so the NonDirectional found below must have been set by
        // applying the holder.
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        PrefabSceneHolder.ResetCurrentScene("day");

        var maps = LightmapSettings.Lightmaps;
        Assert.Equal(2, maps.Length);
        Assert.Same(textures[3], maps[1].lightmapColor);
        Assert.Same(textures[5], maps[1].shadowMask);
        Assert.Equal(1, renderer.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0.5f), renderer.LightmapScaleOffset);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(AmbientMode.Trilight, Lighting.AmbientMode);
        Assert.Equal(Color.Red, Lighting.AmbientSkyColor);
        Assert.True(Lighting.Fog);
        Assert.Equal(50, Lighting.FogEndDistance);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void Distance_items_compare_the_squared_distance_and_show_only_once_loaded()
    {
        // Marks the item as loaded and gives the object and the flag the same state, so an update
        // has to change both together.
        PrefabSceneHolder.DynamicSceneItem Item(string name, float x, bool showing)
        {
            var obj = new SceneObject(name);
            obj.SetActive(showing);
            return new PrefabSceneHolder.DynamicSceneItem { resName = name, obj = obj, loaded = true, showing = showing, bounds = new Bounds(new Vector3(x, 0, 0), Vector3.One) };
        }
        // Boxes 1 unit wide each side: their near faces are 9, 11 and 10 units away.
        var near = Item("near", 10, false);
        var far = Item("far", 12, true);
        var edge = Item("edge", 11, false);
        var late = Item("late", 5, false);
        late.loaded = false;
        var holder = Holder("day", 1, h => h.sceneItems = [near, far, edge, late]);
        PrefabSceneHolder.UpdateItems(Vector3.Zero, 100); // no current holder yet
        Assert.False(near.showing);

        PrefabSceneHolder.ResetCurrentScene("day");
        // The limit is a squared distance, so 100 means a range of 10 units. Compared with plain
        // distances it would let the far item through as well.
        PrefabSceneHolder.UpdateItems(Vector3.Zero, 100);
        Assert.True(near.showing && near.obj!.ActiveSelf);
        Assert.False(far.showing || far.obj!.ActiveSelf);
        Assert.False(edge.showing);
        // An item that is not loaded still has its flag set when it comes into range, but its
        // object stays inactive.
        Assert.True(late.showing);
        Assert.False(late.obj!.ActiveSelf);

        // Loaded later: shown only after it has been hidden and shown again.
        holder._OnItemLoaded("late", "late", null);
        Assert.True(late.loaded);
        // The flag is already true, so this update sees no change and leaves the object inactive
        // although it is now loaded.
        PrefabSceneHolder.UpdateItems(Vector3.Zero, 100);
        Assert.False(late.obj.ActiveSelf);
        // From x = 100 the item at 5 is out of range and gets hidden. Coming back is then a real
        // change, which activates the loaded object.
        PrefabSceneHolder.UpdateItems(new Vector3(100, 0, 0), 100);
        PrefabSceneHolder.UpdateItems(Vector3.Zero, 100);
        Assert.True(late.obj.ActiveSelf);
    }

    [Fact]
    public void An_item_holder_applies_its_renderers_only_under_the_current_holders_tag()
    {
        Holder("default", 1);
        Holder("night", 2);
        PrefabSceneHolder.ResetCurrentScene("night");
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        SceneObject Part()
        {
            var obj = new SceneObject("part");
            // The part is given no tag of its own here; its renderers are set while "default" is
            // current and left alone while "night" is.
            obj.AddComponent<PrefabSceneItemHolder>().lightMapRenderArr = [new PrefabSceneHolder.LightMapInfo { render = renderer, lightMapIdx = 4 }];
            return obj;
        }
        Part();
        host.Step();
        // The renderer still has the index of one that was never given a light map. The step
        // before is needed, since the part gets its chance to apply only as the frame runs.
        Assert.Equal(-1, renderer.LightmapIndex);

        PrefabSceneHolder.ResetCurrentScene("default");
        Part();
        // A part without a renderer list must get through the same frame without an exception.
        new SceneObject("empty").AddComponent<PrefabSceneItemHolder>();
        host.Step();
        Assert.Equal(4, renderer.LightmapIndex);
    }
}
