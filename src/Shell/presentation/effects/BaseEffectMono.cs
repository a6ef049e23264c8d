using Platform;

namespace Shell;

/// <summary>
/// Life of an effect object: hidden for an optional spawn delay, then recycled into the resource manager's
/// pool or destroyed after a delay. A pooled effect runs the delay check again each time it is reused.
/// Delays are in scaled game time.
/// </summary>
public class BaseEffectMono : Behaviour
{
    /// <summary>回收延时: seconds until the object is recycled; -1 means never.</summary>
    public float RecycleDelay = 1;
    /// <summary>回收到缓存池: recycle into the resource manager's pool instead of destroying.</summary>
    public bool RecycleToPool;
    /// <summary>生效延时: seconds the object stays hidden before it shows.</summary>
    public float SpawnDelay;
    /// <summary>中等效果需删除对象: removed by the game logic at the medium effect quality.</summary>
    public SceneObject[] MiddleLevelHideObj = [];
    /// <summary>低等效果需删除对象: removed at low quality, in addition to the medium list.</summary>
    public SceneObject[] LowLevelHideObj = [];

    private bool recycleUse;
    // Set while the show step activates the object, so that activation does not hide it again.
    private bool showing;
    // One pool life: a call scheduled in an earlier life finds a newer number and does nothing. Only a pooled
    // effect has more than one life; a non-pooled one keeps its calls while it is hidden.
    private int generation;

    protected override void OnEnable()
    {
        if (recycleUse && !showing) DelayCheck();
    }

    protected override void Start()
    {
        recycleUse = RecycleToPool;
        DelayCheck();
    }

    protected override void OnDisable()
    {
        // A pooled effect is disabled when it goes back to the pool, and its next enable schedules afresh. The
        // spawn delay's own hiding comes here too; its show step is scheduled after it.
        if (recycleUse) generation++;
    }

    /// <summary>Does nothing: the quality lists are handled by the game logic.</summary>
    public void DealLevel(int level)
    {
    }

    private void DelayCheck()
    {
        if (SpawnDelay > 0)
        {
            SceneObject.SetActive(false);
            Schedule(spawnDelayFun, SpawnDelay);
        }
        else if (RecycleDelay != -1)
        {
            Schedule(recycleSelf, RecycleDelay);
        }
    }

    /// <summary>The show step after the spawn delay.</summary>
    protected virtual void spawnDelayFun()
    {
        showing = true;
        try
        {
            SceneObject.SetActive(true);
        }
        finally
        {
            showing = false;
        }
        if (RecycleDelay != -1) Schedule(recycleSelf, RecycleDelay);
    }

    /// <summary>Recycles the object into the pool or destroys it, now.</summary>
    public void recycleSelf()
    {
        if (RecycleToPool) ResManager.Singleton.RecycleObj(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }

    private void Schedule(Action step, float delay)
    {
        var life = generation;
        Invoke(() =>
        {
            if (life == generation) step();
        }, delay);
    }
}
