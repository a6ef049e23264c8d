using System.Globalization;

namespace Framework;

/// <summary>
/// Delivers events by integer id to two handler lists per id: handlers without arguments first, then
/// handlers that take the <see cref="Event"/> record. Dispatch is synchronous and never throws: a handler's
/// exception ends that dispatch and is logged. No lock: one dispatcher is used by one thread at a time.
/// </summary>
public class EventDispatcher
{
    internal readonly Dictionary<int, EvtHandInfo> mEventHandlers = new();

    public void addListener(int evtType, Action? handler)
    {
        if (handler is null) return;
        var info = GetOrAdd(evtType);
        info.first = EvtHandInfo.Append(info.first, handler);
    }

    public void addListener(int evtType, Action<Event>? handler)
    {
        if (handler is null) return;
        var info = GetOrAdd(evtType);
        info.second = EvtHandInfo.Append(info.second, handler);
    }

    /// <summary>Removes the last occurrence of each member of a (possibly combined) handler.</summary>
    public void removeListener(int evtType, Action? handler)
    {
        if (handler is null || !mEventHandlers.TryGetValue(evtType, out var info)) return;
        info.first = EvtHandInfo.Remove(info.first, handler);
    }

    /// <summary>Removes the last occurrence of each member of a (possibly combined) handler.</summary>
    public void removeListener(int evtType, Action<Event>? handler)
    {
        if (handler is null || !mEventHandlers.TryGetValue(evtType, out var info)) return;
        info.second = EvtHandInfo.Remove(info.second, handler);
    }

    /// <summary>Forgets the id with both its lists.</summary>
    public void removeListeners(int evtType) => mEventHandlers.Remove(evtType);

    public void clear() => mEventHandlers.Clear();

    public void dispatchEvent(int evtType, object? param = null) => handleEvent(new Event(evtType, param));

    public void dispatchEvent(BaseEventID evtType, object? param = null) => handleEvent(new Event((int)evtType, param));

    public void dispatchEvent(Event evt) => handleEvent(evt);

    internal void handleEvent(Event evt)
    {
        if (!mEventHandlers.TryGetValue(evt.EventId, out var info)) return;
        try
        {
            // Each list is read when the dispatch reaches it: a first-list handler may change the second list.
            foreach (var handler in info.first) handler();
            foreach (var handler in info.second) handler(evt);
        }
        catch (Exception e)
        {
            Debuger.Err(string.Format(CultureInfo.InvariantCulture, "evtId={0} {1}", evt.EventId, e));
        }
    }

    private EvtHandInfo GetOrAdd(int evtType)
    {
        if (!mEventHandlers.TryGetValue(evtType, out var info))
        {
            info = new EvtHandInfo();
            mEventHandlers.Add(evtType, info);
        }
        return info;
    }
}
