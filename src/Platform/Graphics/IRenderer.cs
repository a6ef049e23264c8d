using System.Numerics;

namespace Platform;

/// <summary>What the draw pass draws on. The window host draws for real; the headless host records.</summary>
public interface IRenderer
{
    void BeginFrame(int width, int height);

    void EndFrame();

    void FillRect(float x, float y, float width, float height, Color color);

    void DrawText(string text, float x, float y, float size, Color color);

    /// <summary>Width and height the text would take at that size.</summary>
    Vector2 MeasureText(string text, float size);
}
