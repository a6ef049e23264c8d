using System.Text;

namespace Platform;

/// <summary>Raw bytes or text stored in a bundle.</summary>
public sealed class BytesAsset : BundleAsset
{
    private byte[] bytes;

    public BytesAsset(string name, byte[] bytes) : base(name) => this.bytes = bytes;

    public override AssetKind Kind => AssetKind.Bytes;

    /// <summary>A fresh copy on each read, so callers cannot change what the bundle holds.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    public int Length => bytes.Length;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    protected override void Release() => bytes = [];
}
