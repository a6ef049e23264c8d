using System.Numerics;
using Platform;

namespace GameLogic;

/// <summary>
/// Build 2's own behaviour, which only the forced update brings: the object breathes, its size following the
/// authored curve over each period. The forced bundle "stage_pulse" carries a template that uses it.
/// </summary>
public sealed class Pulse : Behaviour
{
    /// <summary>Size over one period, in seconds from its start.</summary>
    public Curve size = new(new CurveKey(0, 1), new CurveKey(1, 1.3f), new CurveKey(2, 1));
    /// <summary>Seconds of one breath.</summary>
    public float period = 2;

    protected override void Update()
    {
        var t = period > 0 ? GameTime.Time % period : 0;
        Transform.LocalScale = Vector3.One * size.Evaluate(t);
    }
}
