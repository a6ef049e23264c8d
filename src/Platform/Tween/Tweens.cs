using System.Numerics;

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

    /// <summary>
    /// Moves <paramref name="target"/>'s world position from where it is now through <paramref name="points"/> in
    /// straight segments, at an even speed along the whole path (before the ease), in all three axes. The tween's
    /// target is the transform; it ends quietly once the transform's object is destroyed.
    /// </summary>
    public static Tween MoveAlongPath(Transform target, IReadOnlyList<Vector3> points, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(points);
        var path = new Vector3[points.Count + 1];
        path[0] = target.Position;
        for (var i = 0; i < points.Count; i++) path[i + 1] = points[i];
        var lengths = new float[path.Length];
        for (var i = 1; i < path.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        var tween = To(0f, 1f, duration, s => { if (SceneObject.IsAlive(target.SceneObject)) target.Position = PointAt(path, lengths, s); });
        tween.Alive = () => SceneObject.IsAlive(target.SceneObject);
        return tween.SetTarget(target);
    }

    /// <summary>The point at fraction <paramref name="s"/> of the path's length (beyond the ends: the end points).</summary>
    private static Vector3 PointAt(Vector3[] path, float[] lengths, float s)
    {
        var total = lengths[^1];
        if (total <= 0 || s >= 1) return path[^1];
        if (s <= 0) return path[0];
        var at = s * total;
        var i = 1;
        while (i < path.Length - 1 && lengths[i] < at) i++;
        var span = lengths[i] - lengths[i - 1];
        return span <= 0 ? path[i] : Vector3.Lerp(path[i - 1], path[i], (at - lengths[i - 1]) / span);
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
