namespace Platform;

/// <summary>
/// A texture that cameras and blits draw into, with a depth buffer. Temporary ones come from a pool (ask with
/// <see cref="GetTemporary"/>, give back with <see cref="ReleaseTemporary"/>); a pooled texture unused for a few
/// frames is freed. Pixels read back come top row first, as pictures are stored, whatever the device keeps.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Frames a released temporary texture waits in the pool before it is freed.</summary>
    internal const int PoolFrames = 3;

    private static readonly List<RenderTexture> Pool = new();
    private static int created;

    public RenderTexture(int width, int height, int depth = 24)
        : base("RenderTexture " + (++created), Checked(width, nameof(width)), Checked(height, nameof(height)))
    {
        Depth = depth;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>Whether this texture came from the pool and has not been handed back.</summary>
    public bool IsTemporary { get; private set; }

    internal int ReleasedAtFrame { get; private set; }

    /// <summary>The drawing layer's target of this texture, if any.</summary>
    internal IDisposable? Target { get; set; }

    /// <summary>A texture of that size from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        lock (Pool)
        {
            for (int i = 0; i < Pool.Count; i++)
            {
                var rt = Pool[i];
                if (rt.Width != width || rt.Height != height || rt.Depth != depth) continue;
                Pool.RemoveAt(i);
                rt.IsTemporary = true;
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { IsTemporary = true };
    }

    /// <summary>Hands a temporary texture back to the pool; others and repeated calls are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || texture.IsDisposed) return;
        texture.IsTemporary = false;
        texture.ReleasedAtFrame = GameTime.FrameCount;
        lock (Pool) Pool.Add(texture);
    }

    /// <summary>Pooled textures waiting for reuse.</summary>
    internal static int PooledCount
    {
        get { lock (Pool) return Pool.Count; }
    }

    /// <summary>The pixels as RGBA bytes, top row first; all zero where nothing drew (and always, headless).</summary>
    public byte[] ReadPixels() => Graphics.Backend.ReadPixels(this);

    /// <summary>The colour of one pixel, (0, 0) being the top left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException(nameof(x), "pixel outside the texture");
        var p = ReadPixels();
        int i = 4 * (y * Width + x);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Frees pooled textures unused for <see cref="PoolFrames"/> frames, or all of them.</summary>
    internal static void TrimPool(bool all)
    {
        List<RenderTexture> drop;
        lock (Pool)
        {
            drop = Pool.Where(t => all || GameTime.FrameCount - t.ReleasedAtFrame > PoolFrames).ToList();
            Pool.RemoveAll(drop.Contains);
        }
        foreach (var t in drop) t.Dispose();
    }

    private protected override void Disposed()
    {
        Target?.Dispose();
        Target = null;
    }

    private static int Checked(int size, string name) =>
        size is > 0 and <= 16384 ? size : throw new ArgumentOutOfRangeException(name, "a render texture is 1 to 16384 pixels on a side");
}
