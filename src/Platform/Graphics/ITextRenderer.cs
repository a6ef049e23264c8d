using System.Numerics;

namespace Platform;

/// <summary>
/// How the window renderer draws and measures text. The default uses the built-in bitmap font; registered
/// fonts replace it through <see cref="RaylibRenderer.Text"/>.
/// </summary>
public interface ITextRenderer
{
    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);
}
