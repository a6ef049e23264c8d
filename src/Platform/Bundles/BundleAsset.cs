namespace Platform;

/// <summary>Base of every object loaded out of a bundle.</summary>
public abstract class BundleAsset
{
    protected BundleAsset(string name) => Name = name;

    public string Name { get; }

    public abstract AssetKind Kind { get; }

    /// <summary>True once the bundle was unloaded together with its objects; the object's data is gone then.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded()
    {
        IsUnloaded = true;
        Release();
    }

    /// <summary>Drops the data an unloaded object holds.</summary>
    protected virtual void Release() { }

    public override string ToString() => Name + " (" + Kind + ")";
}
