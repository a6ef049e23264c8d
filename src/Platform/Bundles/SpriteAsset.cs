using System.Numerics;

namespace Platform;

/// <summary>A rectangle of a texture. Stored as JSON: {"texture": name, "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit": n}.</summary>
public sealed class SpriteAsset : BundleAsset
{
    internal SpriteAsset(string name, string textureName, Vector4 rect, Vector2 pivot, float pixelsPerUnit, TextureAsset? texture) : base(name)
    {
        TextureName = textureName;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Texture = texture;
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public string TextureName { get; }

    /// <summary>The texture of that name in the same bundle, or null when the bundle does not hold it.</summary>
    public TextureAsset? Texture { get; private set; }

    /// <summary>x, y, width, height in pixels of the texture.</summary>
    public Vector4 Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    internal static SpriteAsset Parse(string name, byte[] json, Func<string, TextureAsset?> findTexture)
    {
        using var doc = AssetJson.Parse(json);
        var root = doc.RootElement;
        var texture = AssetJson.Text(root, "texture");
        var pivot = AssetJson.Vector(root, "pivot", new Vector4(0.5f, 0.5f, 0, 0));
        return new SpriteAsset(name, texture, AssetJson.Vector(root, "rect", Vector4.Zero), new Vector2(pivot.X, pivot.Y),
            AssetJson.Number(root, "pixelsPerUnit", 100f), texture.Length > 0 ? findTexture(texture) : null);
    }

    protected override void Release() => Texture = null;
}
