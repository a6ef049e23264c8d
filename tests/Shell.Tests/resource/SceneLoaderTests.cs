using System.Numerics;
using Platform;

namespace Shell.Tests.resource;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly LoadingWorld world = new();
    private readonly FakeRouter router = new();
    private readonly ResManager res;

    public SceneLoaderTests() => res = router.Install();

    public void Dispose()
    {
        ShaderList.instance = null;
        LoadWrapper.WrapperEnableAction = null;
        LoadWrapper.WrapperDesroyAction = null;
        world.Dispose();
    }

    [Fact]
    public void A_synchronous_loader_places_the_clone_at_itself_on_the_layer_and_returns_its_reference_when_destroyed()
    {
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(3, 1, 2);
        holder.Transform.EulerAngles = new Vector3(0, 30, 0);
        var loader = holder.AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.layer = "UI";

        world.Host.Step();

        var clone = holder.Transform.GetChild(0);
        Assert.Equal("hero", clone.SceneObject.Name);
        Assert.Equal(Vector3.Zero, clone.LocalPosition);
        Assert.Equal(Quaternion.Identity, clone.LocalRotation);
        Assert.Equal(5, clone.SceneObject.Layer);
        Assert.Equal(5, clone.GetChild(0).SceneObject.Layer);
        Assert.Equal(1, res.Record("hero")!.refNum);

        SceneObject.DestroyImmediate(holder);
        Assert.Equal(0, res.Record("hero")!.refNum);
    }

    [Fact]
    public void An_unknown_layer_is_skipped_and_the_clone_keeps_its_own()
    {
        var loader = new SceneObject("holder").AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.layer = "NoSuchLayer";
        world.Host.Step();
        Assert.Equal(0, loader.Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void An_asynchronous_loader_destroyed_before_its_bundle_arrives_places_nothing_and_takes_no_reference()
    {
        router.Immediate = false;
        var holder = new SceneObject("holder");
        var loader = holder.AddComponent<GoLoader>();
        loader.resName = "hero";
        loader.async = true;
        world.Host.Step();

        SceneObject.DestroyImmediate(holder);
        router.Complete("hero");
        world.Host.Run(3);

        Assert.False(loader.loaded);
        Assert.Equal(0, res.Record("hero")?.refNum ?? 0);
        Assert.DoesNotContain(world.Host.World.Roots, r => r.Name == "hero");
    }

    [Fact]
    public void LoadWrapper_tells_its_hook_how_often_it_was_enabled_before()
    {
        var seen = new List<(LoadWrapper.MonoType, string, int)>();
        LoadWrapper? destroyed = null;
        LoadWrapper.WrapperEnableAction = (w, n) => seen.Add((w.wrapperType, w.param, n));
        LoadWrapper.WrapperDesroyAction = w => destroyed = w;
        var obj = new SceneObject("w");
        obj.SetActive(false);
        var wrapper = obj.AddComponent<LoadWrapper>();
        wrapper.wrapperType = LoadWrapper.MonoType.Sound;
        wrapper.param = "p";
        for (int i = 0; i < 3; i++)
        {
            obj.SetActive(true);
            obj.SetActive(false);
        }
        SceneObject.DestroyImmediate(obj);

        Assert.Equal([(LoadWrapper.MonoType.Sound, "p", 0), (LoadWrapper.MonoType.Sound, "p", 1), (LoadWrapper.MonoType.Sound, "p", 2)], seen);
        Assert.Same(wrapper, destroyed);
        Assert.Equal(9, (int)LoadWrapper.MonoType.ChangeMatTexture);
    }

    [Fact]
    public void ShaderList_prefers_its_later_duplicate_builds_its_map_once_and_falls_back_to_the_engine()
    {
        Assert.NotNull(ShaderList.Find("Engine/Lit"));
        var first = Shader.FromAsset(ShaderAsset.Create("Test/Dup", [new ShaderAsset.Pass("", "", "void main(){}")]));
        var second = Shader.FromAsset(ShaderAsset.Create("Test/Dup", [new ShaderAsset.Pass("", "", "void main(){}")]));
        var late = Shader.FromAsset(ShaderAsset.Create("Test/Late", [new ShaderAsset.Pass("", "", "void main(){}")]));
        var list = new SceneObject("list").AddComponent<ShaderList>();
        list.shaders.AddRange([first, null, second]);

        Assert.Same(second, ShaderList.Find("Test/Dup"));
        list.shaders.Add(late);
        Assert.Null(ShaderList.Find("Test/Late"));
        Assert.NotNull(ShaderList.Find("Engine/Unlit"));

        SceneObject.DestroyImmediate(list.SceneObject);
        Assert.Null(ShaderList.Find("Test/Dup"));
    }

    [Fact]
    public void A_texture_becomes_a_whole_sprite_pivoted_at_its_centre_by_default()
    {
        var texture = Texture.FromPng(PngFile.Encode(256, 128, new byte[256 * 128 * 4]))!;
        var sprite = texture.toSprite();
        Assert.Equal(new Rect(0, 0, 256, 128), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(new Vector2(0, 1), texture.toSprite(new Vector2(0, 1)).Pivot);
    }
}
