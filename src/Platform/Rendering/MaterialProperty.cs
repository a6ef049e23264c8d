/*
 * Carries one material value in a single shape: numbers, colours and vectors share a Vector4,
 * textures have their own field, and Kind tells which was stored.
 */
using System.Numerics;

namespace Platform;

/// <summary>One named value of a material or of the shader globals.</summary>
internal readonly record struct MaterialProperty(MaterialPropertyKind Kind, Vector4 Value, Texture? Texture = null)
{
    public static MaterialProperty Of(float f) => new(MaterialPropertyKind.Float, new Vector4(f, 0, 0, 0));
    /// <summary>
    /// Kept as a float, which is exact for whole numbers up to 16777216 in size.
    /// </summary>
    public static MaterialProperty Of(int i) => new(MaterialPropertyKind.Int, new Vector4(i, 0, 0, 0));
    public static MaterialProperty Of(Color c) => new(MaterialPropertyKind.Color, new Vector4(c.R, c.G, c.B, c.A));
    public static MaterialProperty Of(Vector4 v) => new(MaterialPropertyKind.Vector, v);
    public static MaterialProperty Of(Texture? t) => new(MaterialPropertyKind.Texture, Vector4.Zero, t);
}

internal enum MaterialPropertyKind
{
    Float,
    Int,
    Color,
    Vector,
    Texture,
}
