using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Text messages to named scene objects, sent from any thread and delivered on the main thread at the start
/// of the next frame (the way device answers reach their receivers).
/// </summary>
public static class Messages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string Text)> Queue = new();

    public static void Send(string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        Queue.Enqueue((objectName, method, text ?? ""));
    }

    internal static int Pending => Queue.Count;

    internal static void Clear() => Queue.Clear();

    internal static void Deliver(World world)
    {
        // Only what was queued before this frame began: a receiver that sends again is answered next frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var m); i++)
        {
            var target = world.FindObject(m.Target);
            if (target is null)
            {
                EngineConsole.Warning("message " + m.Method + " for missing object " + m.Target + " dropped");
                continue;
            }
            target.SendMessage(m.Method, m.Text);
        }
    }
}
