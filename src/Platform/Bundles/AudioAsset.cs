using System.Buffers.Binary;

namespace Platform;

/// <summary>A sound kept as its file bytes; the length is read from a WAV header when there is one.</summary>
public sealed class AudioAsset : BundleAsset
{
    private byte[] bytes;

    public AudioAsset(string name, byte[] bytes) : base(name)
    {
        this.bytes = bytes;
        LengthSeconds = WavLength(bytes);
    }

    public override AssetKind Kind => AssetKind.Audio;

    public byte[] Bytes => (byte[])bytes.Clone();

    /// <summary>Play length in seconds; 0 when the format is not known.</summary>
    public float LengthSeconds { get; }

    private static float WavLength(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return 0;
        int byteRate = 0;
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            if (id.SequenceEqual("fmt "u8) && at + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 16));
            else if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, (uint)(b.Length - at - 8)) / byteRate : 0;
            at += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - at - 8);
        }
        return 0;
    }

    protected override void Release() => bytes = [];
}
