using System.Numerics;
using Platform;

namespace Framework;

/// <summary>
/// Spawns copies of a template beside it at a fixed interval of game time, at points scattered inside an
/// ellipse in the horizontal plane (computed at start and visited in a shuffled order), each turned about the
/// vertical axis by a random angle.
/// </summary>
public class ZrRandomInstance : Behaviour
{
    [Authored] private SceneObject? templet;
    public float RandomTime;
    /// <summary>Copies to make and ellipse points; 0 or less makes none.</summary>
    public int Num;
    public int timeNow;
    public float a;
    public float b;
    /// <summary>Start and end angle of the points, in radians.</summary>
    public Vector2 angleRange = new(0, 360);
    /// <summary>Range of the copies' turn about the vertical axis, in degrees.</summary>
    public Vector2 rotRange = new(0, 360);
    public Vector3[] posList = [];

    public SceneObject? Templet
    {
        get => templet;
        set => templet = SpawnerTemplet.Check(this, value);
    }

    protected override void Start()
    {
        Templet = templet;
        if (templet is null) return;
        posList = EllipsePoints(Num, a, b, angleRange);
        Shuffle(posList, new Random(unchecked((int)GameTime.Now.Ticks)));
        // Without points there is nothing to place, so no copy is made at all.
        if (RandomTime > 0 && posList.Length > 0) Invoke(SpawnStep, RandomTime);
    }

    private void SpawnStep()
    {
        if (timeNow >= posList.Length) return;
        var clone = SpawnerTemplet.Spawn(templet);
        if (clone is null) return;
        clone.Transform.LocalPosition += posList[timeNow];
        clone.Transform.LocalEulerAngles = new Vector3(0, EngineRandom.Range(rotRange.X, rotRange.Y), 0);
        timeNow++;
        if (timeNow < Num) Invoke(SpawnStep, RandomTime);
    }

    /// <summary>
    /// <paramref name="n"/> points on evenly spaced angles (radians), each axis scaled by its own random factor,
    /// so |x| &lt;= a and |z| &lt;= b; the cosine goes to the longer axis.
    /// </summary>
    internal static Vector3[] EllipsePoints(int n, float a, float b, Vector2 angleRange)
    {
        if (n <= 0) return [];
        var points = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var theta = (angleRange.Y - angleRange.X) / n * i + angleRange.X;
            var r1 = EngineRandom.Value;
            var r2 = EngineRandom.Value;
            points[i] = a > b
                ? new Vector3(MathF.Cos(theta) * a * r1, 0, MathF.Sin(theta) * b * r2)
                : new Vector3(MathF.Sin(theta) * a * r2, 0, MathF.Cos(theta) * b * r1);
        }
        return points;
    }

    /// <summary>Sattolo's shuffle: every point leaves its place (one cycle through all of them).</summary>
    internal static void Shuffle<T>(T[] items, Random random)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var j = random.Next(0, i);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
