using System.Collections;
using System.Globalization;
using Platform;

namespace Framework;

/// <summary>
/// The main-thread scheduler: numbered routines that can be stopped, paused and resumed, and delayed
/// calls in scaled game time or unscaled real time. Main thread only.
/// </summary>
public class CoroutineManager : Behaviour
{
    private static Dictionary<string, CoroutineTask> mCoroutines = new();
    // The map this manager registers in: the newest manager's map is the static one; an older manager
    // keeps to the map it created, so it can never unregister the newer manager's routines.
    private Dictionary<string, CoroutineTask> ownMap = mCoroutines;
    private long curId;

    /// <summary>The manager created last.</summary>
    public static CoroutineManager Singleton { get; private set; } = null!;

    /// <summary>Forgets the manager, so a test can run without a scheduler.</summary>
    internal static void ResetForTests() => Singleton = null!;

    protected override void Awake()
    {
        mCoroutines = new Dictionary<string, CoroutineTask>();
        ownMap = mCoroutines;
        Singleton = this;
    }

    private long newId() => ++curId;

    private static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts <paramref name="co"/>; its first step runs before this returns. -1 when the object is inactive.</summary>
    public long startCoroutine(IEnumerator? co)
    {
        if (IsDestroyed || !SceneObject.ActiveSelf) return -1;
        long id = newId();
        var task = new CoroutineTask(id);
        ownMap[Key(id)] = task;
        var routine = StartRoutine(coroutineWrapper(task, co));
        // The engine refuses routines on an object inside an inactive parent; the task would stay
        // registered forever without its driver.
        if (routine.IsDone && task.Running)
        {
            task.Running = false;
            Unregister(task);
        }
        return id;
    }

    public void stopCoroutine(long id)
    {
        var key = Key(id);
        if (!ownMap.TryGetValue(key, out var task)) return;
        task.Running = false;
        ownMap.Remove(key);
    }

    public void pauseCoroutine(long id)
    {
        if (ownMap.TryGetValue(Key(id), out var task)) task.Paused = true;
        else EngineConsole.Error("coroutine: " + Key(id) + " is not exist!");
    }

    public void resumeCoroutine(long id)
    {
        if (ownMap.TryGetValue(Key(id), out var task)) task.Paused = false;
        else EngineConsole.Error("coroutine: " + Key(id) + " is not exist!");
    }

    public long delayedCall(float delayedTime, Action? callback) =>
        startCoroutine(delayedCallImpl(delayedTime, callback, null, null));

    public long delayedCall(float delayedTime, Action<object?>? callback, object? param) =>
        startCoroutine(delayedCallImpl(delayedTime, null, callback, param));

    public long realTimeDelayCall(float delayedTime, Action? callback) =>
        startCoroutine(realdDelayedCallImpl(delayedTime, callback, null, null));

    public long realTimeDelayCall(float delayedTime, Action<object?>? callback, object? param) =>
        startCoroutine(realdDelayedCallImpl(delayedTime, null, callback, param));

    private static IEnumerator delayedCallImpl(float delayedTime, Action? callback, Action<object?>? withParam, object? param)
    {
        // Not-a-number fails this test too, so it calls at once like a negative delay.
        if (delayedTime >= 0) yield return new WaitSeconds(delayedTime);
        callback?.Invoke();
        withParam?.Invoke(param);
    }

    private static IEnumerator realdDelayedCallImpl(float delayedTime, Action? callback, Action<object?>? withParam, object? param)
    {
        // A polled wait: its deadline is fixed at its first poll, which runs inside this step.
        if (delayedTime >= 0) yield return new WaitRealSeconds(delayedTime);
        callback?.Invoke();
        withParam?.Invoke(param);
    }

    /// <summary>
    /// Drives one routine and flattens its nested step sequences, so entering and leaving a nested
    /// sequence costs no frame.
    /// </summary>
    private IEnumerator coroutineWrapper(CoroutineTask task, IEnumerator? co)
    {
        var stack = new Stack<IEnumerator>();
        IEnumerator? now = co;
        while (true)
        {
            if (!task.Running)
            {
                Unregister(task);
                yield break;
            }
            if (task.Paused)
            {
                yield return null;
                continue;
            }
            if (now is null)
            {
                task.Running = false;
                continue;
            }

            object? toEngine;
            try
            {
                if (now.MoveNext())
                {
                    var value = now.Current;
                    if (value is IEnumerator nested)
                    {
                        stack.Push(now);
                        now = nested;
                        continue;
                    }
                    toEngine = value;
                }
                else
                {
                    if (stack.Count > 0) now = stack.Pop();
                    else task.Running = false;
                    continue;
                }
            }
            catch (Exception e)
            {
                EngineConsole.Error(e.Message + "\n" + e.StackTrace);
                toEngine = LastValue(now);
            }
            yield return toEngine;
        }
    }

    /// <summary>
    /// The value a failed sequence yielded last, handed to the engine again. A nested sequence is never
    /// handed over: the engine would run it a second time beside this driver, so a frame is waited instead.
    /// </summary>
    private static object? LastValue(IEnumerator now)
    {
        try
        {
            var value = now.Current;
            return value is IEnumerator ? null : value;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private void Unregister(CoroutineTask task)
    {
        var key = Key(task.Id);
        if (ownMap.TryGetValue(key, out var registered) && ReferenceEquals(registered, task)) ownMap.Remove(key);
    }

    protected override void OnDestroy()
    {
        foreach (var task in ownMap.Values) task.Running = false;
        ownMap.Clear();
    }
}
