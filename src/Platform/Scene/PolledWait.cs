using System.Collections;

namespace Platform;

/// <summary>
/// A wait asked once per frame whether it still holds. It is an enumerator, so a routine runs it nested:
/// the first question is asked at once, inside the step that yielded it.
/// </summary>
public abstract class PolledWait : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    public virtual void Reset() { }
}
