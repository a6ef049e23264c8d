namespace Platform;

/// <summary>Waits as long as the condition is true.</summary>
public sealed class WaitWhile : PolledWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}
