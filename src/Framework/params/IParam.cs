namespace Framework;

/// <summary>Base of the parameter holders; unlike other poolable classes it stores a settable <see cref="doCache"/>.</summary>
public abstract class IParam : IClassCache
{
    private bool _doCache;

    public override bool doCache
    {
        get => _doCache;
        set => _doCache = value;
    }
}
