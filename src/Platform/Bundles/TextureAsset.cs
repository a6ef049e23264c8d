namespace Platform;

/// <summary>A picture kept as its PNG bytes; the graphics layer decodes it into a texture when it needs one.</summary>
public sealed class TextureAsset : BundleAsset
{
    private byte[] png;
    private Texture? picture;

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

    /// <summary>
    /// The picture the UI draws: one per asset, so every view showing this texture shares one upload, and
    /// it is freed with the asset when its bundle unloads. Null once unloaded.
    /// </summary>
    public Texture? Picture => IsUnloaded ? null : picture ??= Texture.FromPng(png, Name);

    /// <summary>Checks the PNG signature and header chunk and reads the size; null when the bytes are no PNG.</summary>
    public static TextureAsset? FromPng(string name, byte[] png)
    {
        if (!PngFile.TryReadSize(png, out var width, out var height)) return null;
        return new TextureAsset(name, png, width, height);
    }

    protected override void Release()
    {
        png = [];
        picture?.Dispose();
        picture = null;
    }
}
