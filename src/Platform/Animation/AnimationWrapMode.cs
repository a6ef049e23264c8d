namespace Platform;

/// <summary>What a state does at the end of its clip (or at its start when playing backwards).</summary>
public enum AnimationWrapMode
{
    /// <summary>Starts over.</summary>
    Loop = 0,

    /// <summary>Stops; the last pose stays on the bones.</summary>
    Once = 1,

    /// <summary>Keeps playing on the last pose.</summary>
    ClampForever = 2,
}
