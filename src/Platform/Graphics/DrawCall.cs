namespace Platform;

/// <summary>One recorded drawing call of the headless renderer; <see cref="Text"/> is null for rectangles.</summary>
public readonly record struct DrawCall(float X, float Y, float Width, float Height, Color Color, string? Text = null, float Size = 0);
