using System.Numerics;

namespace Platform;

/// <summary>
/// What the UI toolkit and the immediate-mode GUI need of a renderer beyond rectangles and plain text.
/// A renderer without it still shows rectangles and text in the default font; pictures and clipping are skipped.
/// </summary>
public interface IUiRenderer
{
    /// <summary>Text in a registered font family; null or an unknown family uses the default font.</summary>
    void DrawText(string text, float x, float y, float size, Color color, string? fontFamily);

    Vector2 MeasureText(string text, float size, string? fontFamily);

    /// <summary>Notes the characters of a text about to be drawn, so many new texts cost one glyph rebuild.</summary>
    void PrepareText(string text, string? fontFamily);

    void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint);

    /// <summary>Limits drawing to the rectangle (screen pixels), inside any clip already in force.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
