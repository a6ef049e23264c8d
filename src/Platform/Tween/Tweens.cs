namespace Platform;

/// <summary>
/// The running tweens, stepped once per frame during the update pass by a hidden component that lives
/// as long as the current world.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Running = new();
    private static SceneObject? driver;
    private static World? driverWorld;

    /// <summary>Starts changing a value from <paramref name="from"/> to <paramref name="to"/>; the setter sees each step.</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        EnsureDriver();
        var tween = new Tween(from, to, duration, setter);
        setter(from);
        Running.Add(tween);
        return tween;
    }

    /// <summary>Stops every tween of this target; returns how many were running.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in Running.ToArray())
        {
            if (!t.IsPlaying || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target) => Running.Exists(t => t.IsPlaying && Equals(t.Target, target));

    public static int Count => Running.Count(t => t.IsPlaying);

    internal static void Step(float dt, float unscaledDt)
    {
        foreach (var t in Running.ToArray())
        {
            try
            {
                t.Step(t.IgnoresTimeScale ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                t.Kill();
                EngineConsole.Exception(e);
            }
        }
        Running.RemoveAll(static t => !t.IsPlaying);
    }

    private static void EnsureDriver()
    {
        var world = World.Current;
        if (driverWorld == world && SceneObject.IsAlive(driver)) return;
        if (driverWorld != world) Running.Clear();
        driverWorld = world;
        driver = new SceneObject("[Tweens]");
        driver.KeepAcrossScenes();
        driver.AddComponent<TweenDriver>();
    }

    internal static void DriverGone(SceneObject obj)
    {
        if (obj != driver) return;
        driver = null;
        Running.Clear();
    }
}
