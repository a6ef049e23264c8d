namespace Framework;

/// <summary>
/// Bundles values into one object for interfaces that take one (event data, pool hooks, queues). Poolable;
/// the pool does not reset the fields, so a reused holder keeps its old values until new ones are assigned.
/// </summary>
public class TwoParam<T1, T2> : IParam
{
    public T1? value1;
    public T2? value2;

    public TwoParam()
    {
    }

    public TwoParam(T1 t1, T2 t2)
    {
        value1 = t1;
        value2 = t2;
    }
}
