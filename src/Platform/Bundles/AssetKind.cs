namespace Platform;

/// <summary>Kind of an asset stored in a bundle; the numbers are written into bundle files.</summary>
public enum AssetKind : byte
{
    Bytes = 1,
    Texture = 2,
    Sprite = 3,
    Template = 4,
    Material = 5,
    Shader = 6,
    Audio = 7,
    Mesh = 8,
}
