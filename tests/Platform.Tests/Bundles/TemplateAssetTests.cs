/*
 * Loads a template from an in-memory bundle and checks that each instantiation builds a tree of
 * its own with the stored names, transforms and flags. It then unloads the bundle, after which the
 * template yields null while a tree built earlier stays alive.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Bundles;

public sealed class TemplateAssetTests
{
    [Fact]
    public void InstantiateBuildsAFreshTreeEachTime()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle.LoadFromMemory(BundleFixture.AllKinds())!;
        var template = bundle.LoadAsset<TemplateAsset>("hero")!;
        var parent = new SceneObject("Stage");

        var hero = template.Instantiate(parent.Transform)!;
        var again = template.Instantiate()!;
        Assert.NotSame(hero, again);
        Assert.Same(parent.Transform, hero.Transform.Parent);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(("Hero", new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (hero.Name, hero.Transform.LocalPosition, hero.Transform.LocalScale));
        Assert.Equal(2, hero.Transform.ChildCount);
        var body = hero.Transform.Find("Body")!;
        Assert.Equal(90f, body.LocalEulerAngles.Y, 3);
        var hidden = hero.Transform.Find("Hidden")!.SceneObject;
        Assert.Equal((false, 5, "Fx"), (hidden.ActiveSelf, hidden.Layer, hidden.Tag));
        Assert.True(hero.ActiveSelf);

        // This has to follow the tree checks, because the template builds nothing once its bundle
        // is unloaded with true.
        bundle.Unload(true);
        Assert.Null(template.Instantiate());
        Assert.True(SceneObject.IsAlive(hero)); // instances are copies, not the bundle's objects
    }
}
