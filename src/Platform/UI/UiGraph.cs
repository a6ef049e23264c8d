namespace Platform;

/// <summary>A filled rectangle with an optional outline.</summary>
public sealed class UiGraph : UiElement
{
    public Color Fill { get; set; } = Color.White;
    public Color Line { get; set; } = Color.Black;
    public float LineSize { get; set; }

    /// <summary>Sets the size and the look in one go.</summary>
    public void DrawRect(float width, float height, float lineSize, Color line, Color fill)
    {
        SetSize(width, height);
        LineSize = lineSize;
        Line = line;
        Fill = fill;
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        canvas.FillRect(x, y, w, h, Faded(Fill, alpha));
        if (LineSize > 0) canvas.StrokeRect(x, y, w, h, LineSize * Math.Min(sx, sy), Faded(Line, alpha));
    }
}
