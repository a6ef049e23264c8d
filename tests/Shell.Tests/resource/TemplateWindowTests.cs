using System.Numerics;
using Pack;
using Platform;

namespace Shell.Tests.resource;

/// <summary>A pixel probe of an authored template spawned through the resource manager: it draws with its own material.</summary>
public sealed class TemplateWindowTests
{
    private const int Size = 64;

    [WindowFact]
    public void The_sample_crate_spawned_through_the_resource_manager_draws_with_its_dissolve_material()
    {
        var source = new ContentManifest.BundleSource { Name = "stage_crate", Dir = "stage_crate" };
        var bytes = ContentPacker.BuildBundle(Path.Combine(ResourceWorld.SamplesContent(), "Bundles"), source);
        RenderTexture? target = null;
        try
        {
            WindowScene.Run(() =>
            {
                ResManager.ResetForTests((name, done, _) => done(name, name == "stage_crate" ? Bundle.LoadFromMemory(bytes) : null), _ => null);
                Lighting.AmbientColor = Color.White;
                target = new RenderTexture(Size, Size);
                var camera = new SceneObject("camera").AddComponent<Platform.Camera>();
                camera.Transform.Position = new Vector3(0, 0, -5);
                camera.BackgroundColor = Color.Black;
                camera.TargetTexture = target;
                Assert.NotNull(ResManager.Singleton.LoadGoSync("stage_crate", Vector3.Zero, Quaternion.Identity));
            }, frames: 3, probe: () =>
            {
                // The crate's authored colour (0.3, 0.85, 0.9) fills the middle; its dissolve has not begun yet.
                var middle = target!.GetPixel(Size / 2, Size / 2);
                Assert.True(middle.G > 0.7f && middle.B > 0.7f && middle.R < 0.45f, "middle: " + middle);
                var corner = target.GetPixel(2, 2);
                Assert.True(corner.G < 0.05f, "corner: " + corner);
            });
        }
        finally
        {
            ResManager.ResetForTests();
            Bundle.UnloadAll(true);
        }
    }
}
