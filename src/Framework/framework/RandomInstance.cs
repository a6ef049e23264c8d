using System.Numerics;
using Platform;

namespace Framework;

/// <summary>
/// Spawns copies of a template beside it at a fixed interval of game time, each at a random offset and with a
/// random rotation whose components are whole multiples of a quantum, avoiding the previous value of each
/// component where another value can come out.
/// </summary>
public class RandomInstance : Behaviour
{
    // Repeating the previous value is redrawn; this bounds the redraws however unlucky the draws are.
    internal const int MaxDraws = 64;

    [Authored] private SceneObject? templet;
    public float RandomTime;
    /// <summary>Copies to make; 0 or less: without end.</summary>
    public int Num;
    public int timeNow;
    public Vector3 RandomRot1;
    public Vector3 RandomRot2;
    /// <summary>Rotation quantum in degrees; 0 or less keeps the template's rotation.</summary>
    public float RotQuater;
    public Vector3 lastRot;
    public Vector3 RandomPos1;
    public Vector3 RandomPos2;
    /// <summary>Position quantum; 0 or less keeps the template's position.</summary>
    public float PosQuater;
    public Vector3 lastPos;

    /// <summary>The template; one that is not at or under this object is refused with an error.</summary>
    public SceneObject? Templet
    {
        get => templet;
        set => templet = SpawnerTemplet.Check(this, value);
    }

    protected override void Start()
    {
        Templet = templet;
        if (templet is not null && RandomTime > 0 && (PosQuater > 0 || RotQuater > 0)) Invoke(SpawnStep, RandomTime);
    }

    private void SpawnStep()
    {
        var clone = SpawnerTemplet.Spawn(templet);
        if (clone is null) return;
        if (PosQuater > 0)
        {
            lastPos = Draw(RandomPos1 - RandomPos2, PosQuater, lastPos);
            clone.Transform.LocalPosition = lastPos;
        }
        if (RotQuater > 0)
        {
            lastRot = Draw(RandomRot1 - RandomRot2, RotQuater, lastRot);
            clone.Transform.LocalEulerAngles = lastRot;
        }
        timeNow++;
        if (timeNow < Num || Num <= 0) Invoke(SpawnStep, RandomTime);
    }

    private static Vector3 Draw(Vector3 spread, float quantum, Vector3 last)
    {
        var x = Draw(spread.X, quantum, last.X);
        var y = Draw(spread.Y, quantum, last.Y);
        var z = Draw(spread.Z, quantum, last.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// A whole multiple of <paramref name="quantum"/> within half the spread either side of 0, drawn again while
    /// it repeats <paramref name="last"/>, when another value is possible at all.
    /// </summary>
    internal static float Draw(float spread, float quantum, float last)
    {
        // Below two quanta only 0 can come out (bar the extreme draws), so a repeat is not redrawn.
        var redraw = MathF.Abs(spread) > 2 * quantum;
        var v = 0f;
        for (var i = 0; i < MaxDraws; i++)
        {
            v = quantum * MathF.Truncate((EngineRandom.Value - 0.5f) * spread / quantum);
            if (!redraw || v != last) break;
        }
        return v;
    }
}
