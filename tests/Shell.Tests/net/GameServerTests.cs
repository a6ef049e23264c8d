/*
 * Connects a raw socket to GameServer, sends one valid frame and then one with a single fault, and
 * checks the reason the server gives for ending the session. The frames are made by hand, without
 * the client's encoder, so the fault can be placed exactly.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;

namespace Shell.Tests.net;

/// <summary>The scripted game server holds its clients to the protocol, or the client tests would prove nothing.</summary>
public sealed class GameServerTests
{
    private static byte[] Frame(int length, int checkWord, int msgId)
    {
        // Only 20 to 64 bytes are really sent, whatever the length field claims: 19 gives 20 bytes
        // and 8388609 gives 64.
        var frame = new byte[Math.Max(20, Math.Min(length, 64))];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(12), checkWord);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(16), msgId);
        return frame;
    }

    [Theory]
    [InlineData(24, 1, "bad check word")]
    [InlineData(19, 0, "bad length")]
    [InlineData(8 * 1024 * 1024 + 1, 0, "bad length")]
    public async Task A_client_that_breaks_the_protocol_is_dropped(int length, int sequenceOffset, string reason)
    {
        var options = new GameServerOptions { OnFrame = (_, _) => Task.CompletedTask };
        await using var server = new GameServer(options);
        server.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(IPAddress.Loopback, server.Port);

        // A good frame first (sequence start + 1), then the broken one.
        int good = 24 ^ (options.MagicNumber + 1) ^ options.Mask;
        await client.SendAsync(Frame(24, good, 1));
        // An offset of 1 uses start + 3 where the second frame needs start + 2. The length cases
        // keep the right sequence, so only their length is at fault.
        int next = length ^ (options.MagicNumber + 2 + sequenceOffset) ^ options.Mask;
        await client.SendAsync(Frame(length, next, 2));

        var session = await server.WaitForSessionAsync(0, Wait.Long);
        Assert.True(await Wait.Ends(session!.Ended));
        Assert.Equal(reason, session.EndReason);
        Assert.True(session.Received[0].CheckOk);
        // A frame with a bad check word is still recorded, giving 2; one with a bad length is not,
        // leaving just the good frame.
        Assert.Equal(reason == "bad check word" ? 2 : 1, session.Received.Count);
    }
}
