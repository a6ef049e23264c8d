namespace Shell;

/// <summary>Priority of a resource request; a higher value is more urgent, and Sync makes every layer load at once.</summary>
public enum ResPriority
{
    Slow = 1,
    Frame = 2,
    Async = 3,
    Sync = 4,
}
