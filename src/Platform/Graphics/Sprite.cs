using System.Numerics;

namespace Platform;

/// <summary>A rectangle of a texture with a pivot, as the UI and 2D drawing use it.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The rectangle in pixels of the texture.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot in fractions of the rectangle (0 to 1 across it).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>A sprite over that rectangle of the texture; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "the sprite's rectangle must lie inside the " + texture.Width + "x" + texture.Height + " texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : 100f);
    }
}
