using Platform;

namespace Shell;

/// <summary>
/// How the launch views get the resources of their UI packages and backgrounds: through the resource manager,
/// each counted fetch remembered by lower-case name in the view's list so that <see cref="ReturnAll"/> gives
/// it back when the view goes.
/// </summary>
internal static class ViewResources
{
    /// <summary>A package loader over <paramref name="resList"/>. Names with "!a" are answered with nothing.</summary>
    public static UiResourceLoader LoaderFor(List<string> resList) => (name, type) =>
    {
        if (name.Contains("!a", StringComparison.Ordinal)) return null;
        var key = name.ToLowerInvariant();
        resList.Add(key);
        return Fetch(key, type);
    };

    /// <summary>A counted fetch of a texture by bundle name, as the picture the UI draws; null when there is none.</summary>
    public static Texture? FetchTexture(string key) => Fetch(key, typeof(Texture)) as Texture;

    private static object? Fetch(string key, Type type)
    {
        if (type != typeof(Texture)) return ResManager.Singleton.LoadObjSync(key, null, type);
        return (ResManager.Singleton.LoadObjSync(key, null, typeof(TextureAsset)) as TextureAsset)?.Picture;
    }

    /// <summary>Gives back one fetch per name in the list and empties it.</summary>
    public static void ReturnAll(List<string> resList)
    {
        foreach (var key in resList) ResManager.Singleton.ReturnObj(key);
        resList.Clear();
    }
}
