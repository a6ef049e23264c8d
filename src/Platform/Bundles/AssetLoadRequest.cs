namespace Platform;

/// <summary>An asynchronous load of one asset, or of all assets, out of a bundle.</summary>
public sealed class AssetLoadRequest : LoadRequest<BundleAsset[]>
{
    internal AssetLoadRequest(Func<(BundleAsset[]? Value, string? Error)> load) : base(load) { }

    internal AssetLoadRequest(BundleAsset[] done) : base((done, null)) { }

    /// <summary>The asset asked for (the first one for a load of all), or null.</summary>
    public BundleAsset? Asset => Result is { Length: > 0 } all ? all[0] : null;

    /// <summary>Every asset loaded by the request; empty when none.</summary>
    public BundleAsset[] AllAssets => Result ?? [];
}
