using System.Collections;
using Platform;

namespace Framework;

/// <summary>
/// Calls an action repeatedly on a routine of the main-thread scheduler: every frame, or every interval of
/// game time (real time when unscaled), forever or a given number of times. Main thread only.
/// </summary>
public class SimpleInterval
{
    private long mCoroutineID;
    private float mIntervalTime;
    private Action? mRunAction;
    private int mTimes;
    private int mExcutedTimes;
    private bool doUpdate;
    private readonly bool unscaled;
    // Counts starts, so a routine replaced by a restart from inside the action stops touching the new state.
    private int generation;

    public SimpleInterval(bool unscaled = false)
    {
        mTimes = -1;
        this.unscaled = unscaled;
    }

    public bool IsRunning { get; private set; }

    /// <summary>Calls <paramref name="runAction"/> every <paramref name="intervalTime"/> seconds, the first time after one interval.</summary>
    public void DoAction(float intervalTime, Action? runAction, bool doImmediately = false)
    {
        // A restart replaces the running repetition instead of running a second one beside it.
        if (IsRunning) CoroutineManager.Singleton.stopCoroutine(mCoroutineID);
        mExcutedTimes = 0;
        mIntervalTime = intervalTime;
        mRunAction = runAction;
        if (runAction is not null && doImmediately) runAction();
        IsRunning = true;
        var own = ++generation;
        mCoroutineID = CoroutineManager.Singleton.startCoroutine(Repeat(own));
    }

    /// <summary>Calls <paramref name="runAction"/> once every frame, from the next frame on.</summary>
    public void DoUpdate(Action? runAction, bool doImmediately = false)
    {
        doUpdate = true;
        DoAction(GameTime.DeltaTime, runAction, doImmediately);
    }

    /// <summary>Like <see cref="DoAction"/>, stopping after <paramref name="times"/> calls (0 or less: never); the immediate call does not count.</summary>
    public void DoActionWithTimes(float intervalTime, Action? runAction, bool doImmediately = false, int times = 1)
    {
        mTimes = times;
        DoAction(intervalTime, runAction, doImmediately);
    }

    /// <summary>Takes effect from the next wait; the wait already running keeps its length.</summary>
    public void ChangeInterval(float intervalTime) => mIntervalTime = intervalTime;

    public void Kill()
    {
        if (!IsRunning) return;
        doUpdate = false;
        mIntervalTime = 0;
        mRunAction = null;
        IsRunning = false;
        mTimes = -1;
        mExcutedTimes = 0;
        CoroutineManager.Singleton.stopCoroutine(mCoroutineID);
    }

    private IEnumerator Repeat(int own)
    {
        while (true)
        {
            yield return NextWait();
            if (own != generation) yield break;
            mRunAction?.Invoke();
            if (own != generation) yield break;
            // After the last counted call the scheduler ends this routine at its next resumption.
            if (mTimes > 0 && ++mExcutedTimes >= mTimes) Kill();
        }
    }

    private object? NextWait()
    {
        if (doUpdate) return null;
        return unscaled ? new WaitRealSeconds(mIntervalTime) : new WaitSeconds(mIntervalTime);
    }
}
