/*
 * Checks that the loader from ViewResources.LoaderFor notes each successful load in the caller's
 * list, which ReturnAll then uses to release the references and empties.
 */
using Platform;

namespace Shell.Tests.startup;

public sealed class ViewResourcesTests : IDisposable
{
    private readonly LaunchViewWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Package_resources_load_by_lower_case_name_and_alpha_names_are_never_requested()
    {
        var list = new List<string>();
        var load = ViewResources.LoaderFor(list);
        Assert.Null(load("Common_Frame!a", typeof(Texture)));
        Assert.Null(world.Res.Record("common_frame!a"));
        var picture = Assert.IsType<Texture>(load("Common_Frame", typeof(Texture)));
        Assert.Equal(64, picture.Width);
        Assert.Same(picture, load("common_frame", typeof(Texture))); // one picture per loaded texture
        // A repeated load is listed again because it took its own reference: two entries, a count
        // of 2, then 0 after ReturnAll. The refused alpha name left no entry.
        Assert.Equal(["common_frame", "common_frame"], list);
        Assert.Equal(2, world.Refs("common_frame"));
        ViewResources.ReturnAll(list);
        Assert.Equal(0, world.Refs("common_frame"));
        Assert.Empty(list);
    }
}
