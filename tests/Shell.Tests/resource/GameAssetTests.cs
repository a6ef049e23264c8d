/*
 * Checks how GameAsset looks up an asset by name and type in its bundle, and how unloading hands
 * back the references held on dependencies. A new LoadingWorld per test resets the resource
 * singletons and collects the errors that the first test reads. The second test installs a
 * FakeRouter, whose Deps table makes "a" depend on "b" and "c".
 */
using System.Text;
using Platform;

namespace Shell.Tests.resource;

public sealed class GameAssetTests : IDisposable
{
    private readonly LoadingWorld world = new();

    public void Dispose() => world.Dispose();

    private static byte[] Sprite(int x) => Encoding.UTF8.GetBytes("{\"texture\": \"atlas\", \"rect\": [" + x + ", 0, 8, 8]}");

    [Fact]
    public void The_sprite_type_takes_the_last_sprite_of_the_name_and_a_missing_asset_names_its_type()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter("icons")
            .Add("icon", AssetKind.Sprite, Sprite(1))
            .AddText("icon", "not a sprite")
            .Add("icon", AssetKind.Sprite, Sprite(2))
            .ToArray());
        var asset = new GameAsset();
        asset.Init("icons", bundle, null);

        var sprite = Assert.IsType<SpriteAsset>(asset.GetAsset("icon", typeof(SpriteAsset)));
        Assert.Equal(2f, sprite.Rect.X);

        Assert.Null(asset.GetAsset("gone", null));
        Assert.Null(asset.GetAsset("gone", typeof(TextureAsset)));
        // The line break right after the name shows that a lookup without a type logs no type
        // part; carriage returns go first so this holds on Windows too.
        Assert.Contains("icons 中不存在资源：gone\n", world.ErrorText.Replace("\r", ""));
        Assert.Contains("icons 中不存在资源：gone >> 类型：TextureAsset", world.ErrorText);
    }

    [Fact]
    public void Unload_refuses_while_referenced_and_then_gives_back_one_reference_per_dependency()
    {
        var router = new FakeRouter();
        var res = router.Install();
        router.Deps["a"] = ["b", "c"];
        res.Request("a", null);
        var a = res.Record("a")!;
        a.AddRef();
        Assert.False(a.Unload());
        // The refused unload must leave the reference that "a" holds on "b" in place.
        Assert.Equal(1, res.Record("b")!.refNum);

        a.RemoveRef();
        Assert.True(a.Unload());
        Assert.Equal(0, res.Record("b")!.refNum);
        Assert.Equal(0, res.Record("c")!.refNum);
        Assert.True(a.IsEmpty);
    }
}
