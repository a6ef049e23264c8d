namespace Framework;

/// <summary>
/// Base of every poolable class. <see cref="FakeCtr"/> and <see cref="FakeDtr"/> stand in for construction
/// and destruction while <see cref="ClassCacheManager"/> reuses an object; both do nothing by default.
/// </summary>
public abstract class IClassCache
{
    /// <summary>A flag for the game logic; the pool never reads it. Only classes that store it accept a set.</summary>
    public virtual bool doCache
    {
        get => false;
        set => Debuger.Wrn(GetType().FullName + "doCache do not allow modify");
    }

    /// <summary>Called each time the pool hands the object out.</summary>
    public virtual void FakeCtr(IParam? param)
    {
    }

    /// <summary>Called each time the object is given back.</summary>
    public virtual void FakeDtr()
    {
    }
}
