using System.Collections;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The request queue that every local bundle source shares (files on disk, the packed built-in file, the alternate
/// set, the expansion file): requests for one key are merged, at most <see cref="maxCoroutineNum"/> worker
/// routines load at once, names wait in arrival order, and a synchronous request completes a load in flight.
/// Subclasses say how a name becomes a key and how a bundle is loaded.
/// </summary>
public abstract class BundleRequestQueue
{
    protected int nowCoroutineNum;
    /// <summary>Worker routines at most per loader, for bundle sources and the asset loader alike.</summary>
    internal const int maxCoroutineNum = 13;
    protected readonly Dictionary<string, ABRequest> loadingMap = new(StringComparer.Ordinal);
    protected readonly Queue<string> toLoadList = new();

    /// <summary>Worker routines running now.</summary>
    public int RunningWorkers => nowCoroutineNum;

    /// <summary>Names waiting for a worker.</summary>
    public int QueuedCount => toLoadList.Count;

    /// <summary>The request key of a name as the caller gives it.</summary>
    protected abstract string RequestKey(string name);

    /// <summary>Starts the engine's asynchronous load for a key, or null when the source holds no such bundle.</summary>
    protected abstract BundleLoadRequest? StartLoad(string name, string key);

    /// <summary>Loads the bundle for a key now, or null.</summary>
    protected abstract Bundle? LoadNow(string name, string key);

    /// <summary>The text logged, followed by the key, when a load completes with nobody waiting.</summary>
    protected abstract string NoCallbackText { get; }

    /// <summary>Queues an asynchronous request (the caller has already routed Sync to <see cref="LoadSync"/>).</summary>
    protected void Enqueue(string name, Action<string, Bundle?>? callback, ResPriority priority)
    {
        if (CoroutineManager.Singleton is null)
        {
            // Without a scheduler nothing would ever run the queue: load at once instead.
            LoadSync(name, callback);
            return;
        }
        var key = RequestKey(name);
        if (loadingMap.TryGetValue(key, out var pending))
        {
            // Once per callback, however often it is asked for, and in the order of the latest request.
            pending.callBack -= callback;
            pending.callBack += callback;
            if (priority > pending.priority) pending.priority = priority;
            return;
        }
        toLoadList.Enqueue(name);
        loadingMap[key] = new ABRequest { priority = priority, callBack = callback };
        if (nowCoroutineNum <= maxCoroutineNum - 1 && nowCoroutineNum < toLoadList.Count)
            CoroutineManager.Singleton.startCoroutine(Worker());
    }

    /// <summary>
    /// The synchronous form: completes a request in flight for the key, or loads now (through
    /// <paramref name="loadNow"/> when the source has extra conditions, else <see cref="LoadNow"/>).
    /// </summary>
    protected void LoadSync(string name, Action<string, Bundle?>? callback, Func<string, Bundle?>? loadNow = null)
    {
        var key = RequestKey(name);
        var callbacks = callback;
        Bundle? bundle = null;
        if (loadingMap.TryGetValue(key, out var pending))
        {
            pending.callBack -= callback;
            pending.callBack += callback;
            callbacks = pending.callBack;
            if (pending.request is not null) bundle = pending.request.Bundle; // finishes the engine's load now
            pending.completed = true;
            loadingMap.Remove(key);
        }
        bundle ??= loadNow is null ? LoadNow(name, key) : loadNow(key);
        if (callbacks is not null) Call(callbacks, name, bundle);
    }

    private IEnumerator Worker()
    {
        nowCoroutineNum++;
        while (toLoadList.Count > 0)
        {
            var name = toLoadList.Dequeue();
            var load = LoadRoutine(name);
            while (load.MoveNext()) yield return load.Current;
        }
        nowCoroutineNum--;
    }

    private IEnumerator LoadRoutine(string name)
    {
        var key = RequestKey(name);
        if (!loadingMap.TryGetValue(key, out var pending)) yield break; // a synchronous load served it
        var load = StartLoad(name, key);
        if (load is not null)
        {
            load.Priority = (int)pending.priority;
            pending.request = load;
            while (!load.IsDone) yield return null;
        }
        if (!pending.completed)
        {
            pending.completed = true;
            var bundle = load?.Bundle;
            if (pending.callBack is { } callbacks) Call(callbacks, name, bundle);
            else Debuger.Err(NoCallbackText + key);
        }
        if (loadingMap.TryGetValue(key, out var current) && ReferenceEquals(current, pending)) loadingMap.Remove(key);
    }

    /// <summary>Calls each requester on its own, so one that throws does not keep the others waiting.</summary>
    private static void Call(Action<string, Bundle?> callbacks, string name, Bundle? bundle)
    {
        foreach (var callback in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<string, Bundle?>)callback)(name, bundle);
            }
            catch (Exception e)
            {
                Debuger.Err(e.Message, e.StackTrace);
            }
        }
    }
}
