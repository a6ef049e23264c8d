/*
 * Polls a caller's delegate through the inherited MoveNext.
 */
namespace Platform;

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil : PolledWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>
    /// A condition already true when yielded costs the routine no frame.
    /// </summary>
    public override bool KeepWaiting => !_condition();
}
