namespace Shell.Tests.net;

/// <summary>Bounded polling for tests that talk to sockets and worker threads.</summary>
internal static class Wait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(5);

    /// <summary>Polls <paramref name="condition"/> every few milliseconds; false when it did not hold in time.</summary>
    public static async Task<bool> Until(Func<bool> condition, TimeSpan? timeOut = null)
    {
        var until = DateTime.UtcNow + (timeOut ?? Long);
        for (int i = 0; i < 100_000; i++)
        {
            if (condition()) return true;
            if (DateTime.UtcNow >= until) break;
            await Task.Delay(5);
        }
        return condition();
    }

    /// <summary>True when the task ended in time.</summary>
    public static async Task<bool> Ends(Task task, TimeSpan? timeOut = null)
    {
        try
        {
            await task.WaitAsync(timeOut ?? Long);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }
}
