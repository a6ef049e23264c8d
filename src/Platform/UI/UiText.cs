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

    /// <summary>
    /// A field with a fixed size keeps its text inside its box: the size shrinks until the text fits, down to
    /// <see cref="MinFontSize"/>, and what still does not fit is cut off at the box's edges.
    /// </summary>
    public bool FitToBox { get; set; }

    /// <summary>The smallest size <see cref="FitToBox"/> shrinks the text to; below it text is hard to read.</summary>
    public float MinFontSize { get; set; } = 16;

    // Fitting measures the text at several sizes, so the size found is kept while text and box stay the same.
    private (string Text, float Size, float Min, float W, float H, string? Family, bool Wrap, float Spacing, float Fitted)? fitted;

    /// <summary>The text as shown, without colour tags.</summary>
    public string PlainText => RichText.Strip(Text);

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        float size = FontSize * sy;
        var runs = RichText.Parse(Text, Faded(Color, alpha));
        Func<string, float, string?, System.Numerics.Vector2> measure = (t, s, f) => canvas.Measure(t, s, f);
        bool fit = FitToBox && !AutoSize;
        if (fit) size = FittedSize(runs, size, MinFontSize * sy, w, h, measure);
        var lines = TextLayout.Break(runs, size, FontFamily, WordWrap && !AutoSize ? w : 0, measure);
        float lineHeight = size * LineSpacing;
        float total = TextLayout.Height(lines.Count, size, LineSpacing);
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
            // Text too long for its box starts at the top, so that what is cut off is its end.
            _ when fit && total > h => y,
            TextVerticalAlign.Middle => y + (h - total) / 2,
            TextVerticalAlign.Bottom => y + h - total,
            _ => y,
        };
        if (fit) canvas.PushClip(x, y, w, h);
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
        if (fit) canvas.PopClip();
    }

    private float FittedSize(List<RichText.Run> runs, float size, float min, float w, float h, Func<string, float, string?, System.Numerics.Vector2> measure)
    {
        if (fitted is { } f && f.Text == Text && f.Size == size && f.Min == min && f.W == w && f.H == h && f.Family == FontFamily
            && f.Wrap == WordWrap && f.Spacing == LineSpacing) return f.Fitted;
        float chosen = TextLayout.FitSize(runs, size, min, FontFamily, w, h, LineSpacing, WordWrap, measure);
        fitted = (Text, size, min, w, h, FontFamily, WordWrap, LineSpacing, chosen);
        return chosen;
    }
}
