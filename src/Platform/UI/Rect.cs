namespace Platform;

/// <summary>A rectangle in screen or UI units, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    public bool Contains(System.Numerics.Vector2 p) => Contains(p.X, p.Y);
}
