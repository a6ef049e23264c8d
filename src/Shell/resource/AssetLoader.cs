/*
 * Queues asset requests in arrival order and drains them with a limited set of coroutines. An
 * async request is packed into an AssetInfo and appended; a worker takes it out, waits for the
 * engine, invokes the callback and hands the object back to ClassCacheManager. The synchronous
 * path skips the queue, so it can finish ahead of requests already waiting. Workers share the
 * queue and the running count without locks, which holds only while everything stays on one
 * thread.
 */
using System.Collections;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Loads assets out of bundles with at most <see cref="BundleRequestQueue.maxCoroutineNum"/> worker routines on the main-thread
/// scheduler, passing each request's priority to the engine's load; Sync requests are served inside the call.
/// The completion only says the asset is ready: the caller fetches it afterwards. Main thread only.
/// </summary>
public sealed class AssetLoader
{
    private static AssetLoader? instance;

    private int nowCoroutineNum;
    private readonly Queue<AssetInfo> toLoadList = new();

    public static AssetLoader Singleton => instance ??= new AssetLoader();

    public int RunningWorkers => nowCoroutineNum;

    public int QueuedCount => toLoadList.Count;

    internal static void ResetForTests() => instance = null;

    public void LoadAsset(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp)
    {
        if (onCmp is null) return;
        if (ab is not null) _ = ab.LoadAsset(depName, type);
        Call(onCmp, depName, type);
    }

    public void LoadAssetAsync(Bundle? ab, string depName, Type? type, Action<string, Type?>? onCmp, ResPriority priority)
    {
        if (priority == ResPriority.Sync || CoroutineManager.Singleton is null)
        {
            // Without a scheduler nothing would ever run the queue: load at once instead.
            LoadAsset(ab, depName, type, onCmp);
            return;
        }
        var info = ClassCacheManager.New<AssetInfo>();
        info.depName = depName;
        info.ab = ab;
        info.type = type;
        info.callBack = onCmp;
        info.priority = priority;
        toLoadList.Enqueue(info);
        // A worker is added only when more requests wait than workers run, up to 13: with 2
        // running, a second waiting request starts none, a third does.
        if (nowCoroutineNum <= BundleRequestQueue.maxCoroutineNum - 1 && toLoadList.Count > nowCoroutineNum)
            CoroutineManager.Singleton.startCoroutine(loadAssetAsyncLimited());
    }

    private IEnumerator loadAssetAsyncLimited()
    {
        nowCoroutineNum++;
        while (toLoadList.Count > 0)
            yield return loadAssetAsync(toLoadList.Dequeue());
        nowCoroutineNum--;
    }

    private static IEnumerator loadAssetAsync(AssetInfo info)
    {
        // Without a callback nothing is loaded; with a callback but no bundle, the callback still
        // runs.
        if (info.callBack is not null)
        {
            if (info.ab is { } ab)
            {
                // A sprite request loads the bundle's whole content; other types load depName
                // alone.
                var request = info.type == typeof(SpriteAsset) ? ab.LoadAllAssetsAsync() : ab.LoadAssetAsync(info.depName ?? string.Empty, info.type);
                request.Priority = (int)info.priority;
                while (!request.IsDone) yield return null;
                _ = request.AllAssets;
            }
            Call(info.callBack, info.depName ?? string.Empty, info.type);
        }
        AssetInfo? released = info;
        ClassCacheManager.Delete(ref released);
    }

    private static void Call(Action<string, Type?> onCmp, string depName, Type? type)
    {
        // An exception escaping here would end the worker before it lowers nowCoroutineNum,
        // leaving its slot taken, so it is logged instead.
        try
        {
            onCmp(depName, type);
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    private sealed class AssetInfo : IClassCache
    {
        public string? depName;
        public Bundle? ab;
        public Type? type;
        public ResPriority priority;
        public Action<string, Type?>? callBack;

        public override bool doCache => true;

        /// <summary>
        /// Drops the references so an idle cached object keeps no bundle or caller alive; priority
        /// stays, since LoadAssetAsync overwrites it.
        /// </summary>
        public override void FakeDtr()
        {
            base.FakeDtr();
            callBack = null;
            ab = null;
            type = null;
            depName = null;
        }
    }
}
