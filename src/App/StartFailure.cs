using Platform;

namespace App;

/// <summary>
/// Stands in for the launcher when the shell cannot start at all: the reason, wrapped across the top of the
/// window in the shipped font, so a failed start never looks like a black window that hangs.
/// </summary>
public sealed class StartFailure : Behaviour
{
    // The launcher's family for the same built-in font; the start failed before the launcher could register it.
    private const string FontFamily = "Source Han Sans TC";
    private const string FontResource = "Fonts/SYHT-TC";
    private const float Size = 20;
    private const float LineSpacing = 1.2f;
    private const float Margin = 12;

    private bool fontTried;
    // Wrapping measures every word, so the lines are kept while the reason and the window's width stay the same.
    private (string Reason, float Width, List<TextLayout.Line> Lines)? wrapped;

    public string Reason { get; set; } = "";

    protected override void OnGUI()
    {
        if (!fontTried)
        {
            fontTried = true;
            if (!UiFonts.IsRegistered(FontFamily)) UiFonts.Register(FontFamily, UiFont.LoadBuiltIn(FontResource));
        }
        var canvas = UiCanvas.Screen;
        float width = Math.Max(1, Screen.Width - 2 * Margin);
        if (wrapped is not { } w || w.Reason != Reason || w.Width != width)
        {
            // One plain run: a path may hold anything, colour tags included.
            var lines = TextLayout.Break([new RichText.Run(Reason, Color.White)], Size, FontFamily, width, (t, s, f) => canvas.Measure(t, s, f));
            wrapped = w = (Reason, width, lines);
        }
        float height = TextLayout.Height(w.Lines.Count, Size, LineSpacing) + 2 * Margin;
        Draw.Rect(0, 0, Screen.Width, height, new Color(0.6f, 0f, 0f, 1f));
        float y = Margin;
        foreach (var line in w.Lines)
        {
            float x = Margin;
            foreach (var run in line.Runs)
            {
                canvas.Text(run.Text, x, y, Size, run.Color, FontFamily);
                x += canvas.Measure(run.Text, Size, FontFamily).X;
            }
            y += Size * LineSpacing;
        }
    }
}
