namespace Framework;

/// <summary>
/// The two handler lists of one event id. Each list is an array replaced whole on every change, so a
/// dispatch that is walking one keeps walking what it started with, and dispatching allocates nothing.
/// </summary>
public sealed class EvtHandInfo
{
    internal Action[] first = [];
    internal Action<Event>[] second = [];

    /// <summary>Handlers called without arguments, in order.</summary>
    public IReadOnlyList<Action> handler1 => first;

    /// <summary>Handlers called with the event record, in order.</summary>
    public IReadOnlyList<Action<Event>> handler2 => second;

    internal static T[] Append<T>(T[] list, T handler) where T : Delegate
    {
        Delegate[] members = handler.GetInvocationList();
        var result = new T[list.Length + members.Length];
        list.CopyTo(result, 0);
        for (int i = 0; i < members.Length; i++) result[list.Length + i] = (T)members[i];
        return result;
    }

    /// <summary>Removes the last occurrence of each member of <paramref name="handler"/>, wherever it sits.</summary>
    internal static T[] Remove<T>(T[] list, T handler) where T : Delegate
    {
        var result = list;
        foreach (Delegate member in handler.GetInvocationList())
        {
            int index = Array.LastIndexOf(result, member);
            if (index < 0) continue;
            var shorter = new T[result.Length - 1];
            Array.Copy(result, 0, shorter, 0, index);
            Array.Copy(result, index + 1, shorter, index, result.Length - index - 1);
            result = shorter;
        }
        return result;
    }
}
