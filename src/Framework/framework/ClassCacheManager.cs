using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Framework;

/// <summary>
/// Object pool for small, frequently made records: idle objects are kept per exact run-time type (at most
/// <see cref="MaxIdlePerType"/> each) and handed out again instead of constructing new ones. An idle object
/// of a derived class is never served for its base class.
/// Main thread only: the pool has no lock. Debug builds refuse a call from any other thread.
/// </summary>
public static class ClassCacheManager
{
    public const int MaxIdlePerType = 50;

    /// <summary>The objects now idle in the pool, by identity.</summary>
    internal static readonly Dictionary<object, bool> m_checkMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>Idle objects per exact type, oldest first.</summary>
    internal static readonly Dictionary<Type, Queue<IClassCache>> m_cacheMap = new();

    /// <summary>An idle T, or a new one, after its <see cref="IClassCache.FakeCtr"/>.</summary>
    public static T New<T>(IParam? param = null) where T : IClassCache, new()
    {
        CheckThread();
        T obj;
        if (m_cacheMap.TryGetValue(typeof(T), out var queue) && queue.Count > 0)
        {
            obj = (T)queue.Dequeue();
            // Out of the idle set before the hook runs, so a throwing hook cannot leave it marked idle.
            m_checkMap.Remove(obj);
        }
        else
        {
            obj = new T();
        }
        obj.FakeCtr(param);
        return obj;
    }

    /// <summary><see cref="New{T}(IParam)"/>, then sets <see cref="IClassCache.doCache"/> (only holders accept it).</summary>
    public static T New<T>(bool doCache, IParam? param = null) where T : IClassCache, new()
    {
        T obj = New<T>(param);
        obj.doCache = doCache;
        return obj;
    }

    /// <summary>Gives the object back (kept while its type has room) and clears the caller's reference.</summary>
    public static void Delete<T>(ref T? obj) where T : IClassCache
    {
        CheckThread();
        if (obj is null)
        {
            Debuger.Err("CClassCacheManager Delete的对象为空");
            return;
        }
        if (m_checkMap.ContainsKey(obj))
        {
            Debuger.Err("CClassCacheManager Delete 对象重复缓存");
            return;
        }
        Type type = obj.GetType();
        if (!m_cacheMap.TryGetValue(type, out var queue))
        {
            queue = new Queue<IClassCache>();
            m_cacheMap.Add(type, queue);
        }
        if (queue.Count < MaxIdlePerType)
        {
            queue.Enqueue(obj);
            m_checkMap[obj] = true;
        }
        T released = obj;
        obj = null;
        released.FakeDtr();
    }

    [Conditional("DEBUG")]
    private static void CheckThread()
    {
        if (!World.IsMainThread)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"ClassCacheManager is main-thread only: called on thread {Environment.CurrentManagedThreadId}"));
    }
}
