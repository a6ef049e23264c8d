namespace Platform;

/// <summary>
/// A picture held as its PNG bytes and pixel size. The window renderer uploads it on first draw and
/// frees the upload on <see cref="Dispose"/>; headless runs never decode it.
/// </summary>
public class Texture : IDisposable
{
    /// <summary>A texture without picture bytes, whose pixels the graphics layer makes (render textures).</summary>
    internal Texture(string name, int width, int height) : this(name, [], width, height) { }

    private Texture(string name, byte[] png, int width, int height)
    {
        Name = name;
        Png = png;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }

    internal byte[] Png { get; }

    /// <summary>The renderer's upload of this picture, if any.</summary>
    internal IDisposable? Upload { get; set; }

    /// <summary>A texture from PNG bytes; null when the bytes are not a PNG image.</summary>
    public static Texture? FromPng(byte[]? bytes, string name = "")
    {
        if (bytes is null || !PngFile.TryReadSize(bytes, out int w, out int h) || w > 16384 || h > 16384) return null;
        return new Texture(name, bytes, w, h);
    }

    /// <summary>A built-in picture by resource path ("splash/logo_cn"); null with a warning when missing or not a PNG.</summary>
    public static Texture? LoadBuiltIn(string path)
    {
        var texture = FromPng(BuiltIn.LoadBytes(path), path);
        if (texture is null) EngineConsole.Warning("built-in picture " + path + " is missing or not a PNG image");
        return texture;
    }

    /// <summary>The texture of a bundle's picture; the same asset gives the same texture.</summary>
    public static Texture? FromAsset(TextureAsset? asset)
    {
        if (asset is null || asset.IsUnloaded) return null;
        lock (FromAssets)
        {
            if (FromAssets.TryGetValue(asset, out var known) && !known.IsDisposed) return known;
            var made = FromPng(asset.PngBytes, asset.Name);
            if (made is not null) FromAssets.AddOrUpdate(asset, made);
            return made;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextureAsset, Texture> FromAssets = new();

    /// <summary>The graphics layer's copy for drawing in 3D, if any; freed with the texture.</summary>
    internal IDisposable? GpuUpload { get; set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Upload?.Dispose();
        Upload = null;
        GpuUpload?.Dispose();
        GpuUpload = null;
        Disposed();
    }

    /// <summary>Frees what a derived texture holds beside the uploads.</summary>
    private protected virtual void Disposed() { }

    public override string ToString() => Name;
}
