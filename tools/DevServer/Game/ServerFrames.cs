using System.Buffers.Binary;
using System.IO.Compression;

namespace DevServer.Game;

/// <summary>Builds downstream frames: int32 signed length (negative for a zip body), int32 message id, body.</summary>
public static class ServerFrames
{
    public const int HeaderLength = 8;

    /// <summary>A frame whose body is sent as it is.</summary>
    public static byte[] Plain(int msgId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>A frame whose body is a one-entry zip archive of <paramref name="body"/>; the length field is negative.</summary>
    public static byte[] Zipped(int msgId, ReadOnlySpan<byte> body)
    {
        var archive = Zip(body);
        var frame = Plain(msgId, archive);
        BinaryPrimitives.WriteInt32BigEndian(frame, -frame.Length);
        return frame;
    }

    /// <summary>Only a header, with any length field, for frames that break the protocol on purpose.</summary>
    public static byte[] Header(int lengthField, int msgId)
    {
        var frame = new byte[HeaderLength];
        BinaryPrimitives.WriteInt32BigEndian(frame, lengthField);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        return frame;
    }

    /// <summary>A zip archive with one entry "0" holding <paramref name="content"/>, sizes in the local header.</summary>
    public static byte[] Zip(ReadOnlySpan<byte> content)
    {
        // A seekable target lets the writer put the sizes into the local header instead of a trailing descriptor.
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry("0", CompressionLevel.Fastest);
            using var s = entry.Open();
            s.Write(content);
        }
        return ms.ToArray();
    }
}
