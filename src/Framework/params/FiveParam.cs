namespace Framework;

/// <summary>
/// Bundles values into one object for interfaces that take one (event data, pool hooks, queues). Poolable;
/// the pool does not reset the fields, so a reused holder keeps its old values until new ones are assigned.
/// </summary>
public class FiveParam<T1, T2, T3, T4, T5> : IParam
{
    public T1? value1;
    public T2? value2;
    public T3? value3;
    public T4? value4;
    public T5? value5;

    public FiveParam()
    {
    }

    public FiveParam(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5)
    {
        value1 = t1;
        value2 = t2;
        value3 = t3;
        value4 = t4;
        value5 = t5;
    }
}
