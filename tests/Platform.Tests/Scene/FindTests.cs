/*
 * Checks how SceneObject.Find resolves names and slash-separated paths, using a small tree with
 * two objects named Hero.
 */
namespace Platform.Tests.Scene;

public sealed class FindTests
{
    [Fact]
    public void Find_takes_a_path_of_active_names_and_a_leading_slash_starts_at_a_root()
    {
        using var host = new HeadlessHost();
        var hero = new SceneObject("Hero");
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(hero.Transform);
        var hit = new SceneObject("Hit");
        hit.Transform.SetParent(fx.Transform);
        var stage = new SceneObject("Stage");
        var inner = new SceneObject("Hero");
        inner.Transform.SetParent(stage.Transform);

        Assert.Same(hit, SceneObject.Find("Hero/Fx/Hit"));
        Assert.Same(hit, SceneObject.Find("/Hero/Fx/Hit"));
        // Without a leading slash the path may start below a root, as it does here.
        Assert.Same(fx, SceneObject.Find("Fx"));
        Assert.Same(inner, SceneObject.Find("Stage/Hero"));
        Assert.Null(SceneObject.Find("/Fx/Hit")); // Fx is no root
        // Hit is a grandchild of Hero, and a path may not skip a level.
        Assert.Null(SceneObject.Find("Hero/Hit"));

        fx.SetActive(false);
        // Hit itself is still switched on; its inactive parent is enough to hide it.
        Assert.Null(SceneObject.Find("Hero/Fx/Hit"));
        Assert.Null(SceneObject.Find("/"));
    }
}
