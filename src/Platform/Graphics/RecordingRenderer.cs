using System.Numerics;

namespace Platform;

/// <summary>Draws nothing and keeps the calls of the last finished frame, so tests can check what was drawn.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private List<DrawCall> _current = new();

    /// <summary>The calls of the last finished frame, in order.</summary>
    public IReadOnlyList<DrawCall> LastFrame { get; private set; } = Array.Empty<DrawCall>();

    public int FramesDrawn { get; private set; }

    public void BeginFrame(int width, int height) => _current = new List<DrawCall>();

    public void EndFrame()
    {
        LastFrame = _current;
        FramesDrawn++;
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        _current.Add(new DrawCall(x, y, width, height, color));

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        var extent = MeasureText(text, size);
        _current.Add(new DrawCall(x, y, extent.X, extent.Y, color, text, size));
    }

    /// <summary>A fixed-pitch estimate (half the size per character), enough for layout in tests.</summary>
    public Vector2 MeasureText(string text, float size) => new((text?.Length ?? 0) * size * 0.5f, size);
}
