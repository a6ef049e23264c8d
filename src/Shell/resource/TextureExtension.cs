/*
 * Turns a texture into a sprite; the overload without a pivot passes the centre to the other.
 */
using System.Numerics;
using Platform;

namespace Shell;

/// <summary>Sprites that cover a whole texture.</summary>
public static class TextureExtension
{
    /// <summary>
    /// A 64 by 32 texture gives the rectangle (0, 0, 64, 32).
    /// </summary>
    public static Sprite toSprite(this Texture texture, Vector2 pivot) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot);

    public static Sprite toSprite(this Texture texture) => texture.toSprite(new Vector2(0.5f, 0.5f));
}
