namespace Framework;

/// <summary>
/// Bundles values into one object for interfaces that take one (event data, pool hooks, queues). Poolable;
/// the pool does not reset the fields, so a reused holder keeps its old values until new ones are assigned.
/// </summary>
public class OneParam<T> : IParam
{
    public T? value;

    public OneParam()
    {
    }

    public OneParam(T t)
    {
        value = t;
    }
}
