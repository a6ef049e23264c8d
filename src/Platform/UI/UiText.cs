namespace Platform;

/// <summary>
/// A text field with colour tags, a font family, size, alignment and optional word wrap. Without a
/// width it sizes itself to its text.
/// </summary>
public class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.Black;
    /// <summary>A family registered with <see cref="UiFonts"/>; null or unknown uses the default font.</summary>
    public string? FontFamily { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Top;
    public bool WordWrap { get; set; }
    /// <summary>Size follows the text (set when the field is made without a size).</summary>
    public bool AutoSize { get; set; } = true;
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The text as shown, without colour tags.</summary>
    public string PlainText => RichText.Strip(Text);

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        float size = FontSize * sy;
        var runs = RichText.Parse(Text, Faded(Color, alpha));
        var lines = TextLayout.Break(runs, size, FontFamily, WordWrap && !AutoSize ? w : 0, (t, s, f) => canvas.Measure(t, s, f));
        float lineHeight = size * LineSpacing;
        float total = lines.Count * lineHeight - (lineHeight - size);
        if (AutoSize)
        {
            float widest = 0;
            foreach (var l in lines) widest = Math.Max(widest, l.Width);
            Width = sx == 0 ? 0 : widest / sx;
            Height = sy == 0 ? 0 : total / sy;
            w = widest;
            h = total;
        }
        float top = VerticalAlign switch
        {
            TextVerticalAlign.Middle => y + (h - total) / 2,
            TextVerticalAlign.Bottom => y + h - total,
            _ => y,
        };
        foreach (var line in lines)
        {
            float left = Align switch
            {
                TextAlign.Center => x + (w - line.Width) / 2,
                TextAlign.Right => x + w - line.Width,
                _ => x,
            };
            foreach (var run in line.Runs)
            {
                canvas.Text(run.Text, left, top, size, run.Color, FontFamily);
                left += canvas.Measure(run.Text, size, FontFamily).X;
            }
            top += lineHeight;
        }
    }
}
