using System.Collections;

namespace Platform;

/// <summary>
/// One running routine of a component. Nested enumerators are flattened on a stack, so entering or leaving one
/// costs no frame; waits decide in which later frame the next step runs.
/// </summary>
public sealed class Routine
{
    // A wait that ended this close to its length counts as ended: clock steps such as 1/60 s do not add up exactly.
    private const double TimeTolerance = 1e-6;

    private readonly Stack<IEnumerator> _stack = new();
    private int _yieldFrame;
    private double _waitStart;
    private double _waitLength;
    private Routine? _awaited;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>True once the body has finished, failed or was stopped; such a routine never runs again.</summary>
    public bool IsDone { get; private set; }

    internal Behaviour Owner { get; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _awaited = null;
    }

    /// <summary>Whether the wait handed out by the last step has run out in the current frame.</summary>
    internal bool IsReady()
    {
        if (IsDone || GameTime.FrameCount <= _yieldFrame) return false;
        if (_awaited is not null) return _awaited.IsDone;
        if (_waitLength > 0) return GameTime.TimeExact - _waitStart + TimeTolerance >= _waitLength;
        return true;
    }

    /// <summary>Advances the routine until it yields a wait or ends.</summary>
    internal void Step()
    {
        _awaited = null;
        _waitLength = 0;
        while (!IsDone)
        {
            var top = _stack.Peek();
            object? yielded;
            try
            {
                if (!top.MoveNext())
                {
                    if (IsDone) return;
                    _stack.Pop();
                    if (_stack.Count == 0) Finish();
                    continue;
                }
                yielded = top.Current;
            }
            catch (Exception e)
            {
                EngineConsole.Exception(e);
                Finish();
                return;
            }

            // The step may have stopped its own routine.
            if (IsDone) return;
            _yieldFrame = GameTime.FrameCount;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    _waitStart = GameTime.TimeExact;
                    _waitLength = wait.Seconds;
                    return;
                case Routine other when !other.IsDone && other != this:
                    _awaited = other;
                    return;
                default:
                    return;
            }
        }
    }
}
