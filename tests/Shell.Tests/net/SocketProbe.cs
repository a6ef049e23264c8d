/*
 * Turns socket callbacks into data that tests can read, and supplies local ports that refuse or
 * ignore a connection. Connect hands the three private callbacks to the socket; they append to the
 * event list, the chunk sizes and the received bytes. One lock, on the event list, guards all
 * three stores, and the readers return copies taken under it.
 */
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.net;

/// <summary>Records what an <see cref="AsyncTCPSocket"/> reports through its three callbacks, in order.</summary>
internal sealed class SocketProbe
{
    private readonly List<string> events = new();
    private readonly MemoryStream received = new();
    private readonly List<int> chunks = new();

    public void Connect(AsyncTCPSocket socket, int port, int timeOut = 2000, string host = "127.0.0.1") =>
        socket.Connect(host, port, OnConnect, OnDisconnect, OnReceive, timeOut);

    public string[] Events
    {
        get { lock (events) return events.ToArray(); }
    }

    public int[] Chunks
    {
        get { lock (events) return chunks.ToArray(); }
    }

    public byte[] Received
    {
        get { lock (events) return received.ToArray(); }
    }

    public void Note(string text)
    {
        lock (events) events.Add(text);
    }

    private void OnConnect(NetCode code) => Note("connect " + code);

    private void OnDisconnect(NetCode code) => Note("disconnect " + code);

    private void OnReceive(byte[] bytes, int count)
    {
        lock (events)
        {
            chunks.Add(count);
            // Only the first count bytes are data, since a pooled buffer can be longer than what
            // arrived.
            received.Write(bytes, 0, count);
        }
        // Freed only after the copy, because the pool clears returned buffers and may lend them
        // out again.
        NetBufferPool.Free(bytes);
    }

    /// <summary>A port on 127.0.0.1 where nothing listens.</summary>
    public static int ClosedPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; the socket never listens and closes on return.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A listener whose accept queue is already full, so a further connect gets no answer. Dispose the result.
    /// </summary>
    public static (int Port, IDisposable Owner) SilentPort()
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, port);
        // Both sockets must stay open to keep the queue full, so one owner holds the pair.
        return (port, new Owners(listener, filler));
    }

    private sealed class Owners(params IDisposable[] owned) : IDisposable
    {
        public void Dispose()
        {
            foreach (var o in owned) o.Dispose();
        }
    }
}
