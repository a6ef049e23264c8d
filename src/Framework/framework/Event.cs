namespace Framework;

/// <summary>The record handed to handlers that take an argument: the event id and its data.</summary>
public readonly struct Event
{
    public static readonly Event NULL = new(0, null);

    public readonly int EventId;
    public readonly object? Data;

    public Event(int eventId, object? data)
    {
        EventId = eventId;
        Data = data;
    }
}
