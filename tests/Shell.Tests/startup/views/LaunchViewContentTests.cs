/*
 * Opens the loading and pop-up views over content packed from the samples folder, to show that
 * picture names in the code and in the packed bundles agree. The constructor packs the content,
 * unpacks its assets into the built-in root and copies the UI descriptions beside them. The test
 * then steps the loading view through five backgrounds and checks the pop-up's pictures.
 */
using Pack;
using Platform;
using Shell.Tests.resource;

namespace Shell.Tests.startup;

/// <summary>The launch views over the content the build ships: packed pictures, UI packages and their names agree.</summary>
public sealed class LaunchViewContentTests : IDisposable
{
    private readonly LoadingWorld world = new();

    public LaunchViewContentTests()
    {
        var packer = ContentPacker.Pack(ResourceWorld.SamplesContent(), new ContentPacker.Options { GameLogicDll = [1, 2, 3, 4] });
        // Only entries under "assets/" belong in the built-in root, and they are stored there
        // without that prefix.
        foreach (var (relative, bytes) in packer.Files.Where(f => f.Key.StartsWith("assets/", StringComparison.Ordinal)))
        {
            var path = Path.Combine(world.BuiltInRoot, relative["assets/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var ui = Path.Combine(world.BuiltInRoot, "UI");
        Directory.CreateDirectory(ui);
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceWorld.SamplesContent(), "UI"), "*.json"))
            File.Copy(file, Path.Combine(ui, Path.GetFileName(file)));
        ABManager.ResetForTests(null);
    }

    public void Dispose()
    {
        UiPackage.RemovePackage(PopupPanel.packageName);
        UiPackage.RemovePackage(LoadingPannel.packageName);
        // These hooks are static, so a changed one would carry over into other tests.
        LoadingPannel.BackgroundCount = LoadingPannel.ConfiguredBackgroundCount;
        world.Dispose();
    }

    [Fact]
    public void Every_background_and_the_pop_up_pictures_load_from_the_packed_file()
    {
        var shown = new HashSet<string>();
        int next = 0;
        // Ignores the count and returns 1, 2, 3, 4, 5 in turn, so each background is asked for
        // once.
        LoadingPannel.PickBackground = n => ++next;
        var loading = LoadingPannel.CreateInstance();
        loading.SetProgress(0);
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // The short first step loads the opening picture; each later step of 5 s is one
                // full rotation period and brings the next.
                world.Host.Step(i == 0 ? 0.1f : 5f);
                var picture = loading.Background!.Texture!;
                Assert.Equal((1024, 576), (picture.Width, picture.Height));
                shown.Add(picture.Name);
            }
        }
        finally
        {
            // Restored even when an assertion fails, since the picker is static.
            LoadingPannel.PickBackground = n => Random.Shared.Next(1, n + 1);
        }
        // A background that could not be loaded would be replaced by the first one, leaving its
        // name out of this set.
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"ui_loadingbg_{n:00}"), shown.Order());

        var popup = PopupPanel.CreateInstance();
        popup.ShowTip("q", null, null);
        var frame = (UiImage)popup.Window!.GetChildByPath("bgpanel.frame")!;
        Assert.Equal((600, 360), (frame.Texture!.Width, frame.Texture.Height));
        foreach (var button in new[] { "cancelBtn", "confirmBtn", "centerYes", "bgpanel.close" })
            Assert.NotNull(((UiImage)popup.Window.GetChildByPath(button + ".skin")!).Texture);
        popup.Dispose();
        loading.Dispose();
    }
}
