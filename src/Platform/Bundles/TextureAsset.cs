using System.Buffers.Binary;

namespace Platform;

/// <summary>A picture kept as its PNG bytes; the graphics layer decodes it into a texture when it needs one.</summary>
public sealed class TextureAsset : BundleAsset
{
    private byte[] png;

    private TextureAsset(string name, byte[] png, int width, int height) : base(name)
    {
        this.png = png;
        Width = width;
        Height = height;
    }

    public override AssetKind Kind => AssetKind.Texture;

    public int Width { get; }
    public int Height { get; }

    public byte[] PngBytes => (byte[])png.Clone();

    /// <summary>Checks the PNG signature and header chunk and reads the size; null when the bytes are no PNG.</summary>
    public static TextureAsset? FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0) return null;
        return new TextureAsset(name, png, width, height);
    }

    protected override void Release() => png = [];
}
