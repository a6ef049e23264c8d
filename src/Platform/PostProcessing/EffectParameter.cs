namespace Platform;

/// <summary>
/// One value of an effect's settings with its override flag. Volumes blend only the parameters whose flag is
/// set; a parameter without it leaves the value that the lower volumes (or the defaults) gave.
/// </summary>
public abstract class EffectParameter
{
    /// <summary>Whether this profile's value takes part in blending.</summary>
    public bool overrideState;

    /// <summary>Moves this value towards <paramref name="to"/>'s by <paramref name="t"/> (0 keeps it, 1 takes it).</summary>
    internal abstract void BlendTowards(EffectParameter to, float t);

    /// <summary>Takes the other parameter's value and flag.</summary>
    internal abstract void CopyFrom(EffectParameter other);
}
