using System.Numerics;

namespace Platform;

/// <summary>
/// Breaks coloured runs into lines: at line breaks ("\n", "\r\n" or "\r"), and when a width is given, between
/// words and between characters of scripts written without spaces. Fits a text into a box by its size.
/// </summary>
public static class TextLayout
{
    public sealed class Line
    {
        public List<RichText.Run> Runs { get; } = new();
        public float Width { get; set; }
    }

    public static List<Line> Break(IReadOnlyList<RichText.Run> runs, float size, string? family, float maxWidth, Func<string, float, string?, Vector2> measure)
    {
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            // Texts typed into web forms end their lines with "\r\n", older ones with "\r" alone.
            var parts = run.Text.Split(LineBreaks, StringSplitOptions.None);
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new Line());
                foreach (var piece in Pieces(parts[p], maxWidth > 0))
                {
                    float w = measure(piece, size, family).X;
                    var line = lines[^1];
                    if (maxWidth > 0 && line.Width > 0 && line.Width + w > maxWidth && piece != " ")
                    {
                        line = new Line();
                        lines.Add(line);
                        if (piece.Trim().Length == 0) continue;
                    }
                    Append(line, piece, run.Color, w);
                }
            }
        }
        return lines;
    }

    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    /// <summary>Height of <paramref name="lines"/> lines of text at this size: the last line takes no spacing below it.</summary>
    public static float Height(int lines, float size, float lineSpacing) =>
        lines <= 0 ? 0 : lines * size * lineSpacing - (size * lineSpacing - size);

    /// <summary>
    /// The largest size from <paramref name="size"/> down to <paramref name="minSize"/> at which the text, broken
    /// into lines (wrapped at the box's width when <paramref name="wrap"/>), fits a box of
    /// <paramref name="maxWidth"/> x <paramref name="maxHeight"/>; <paramref name="minSize"/> when none does.
    /// </summary>
    public static float FitSize(IReadOnlyList<RichText.Run> runs, float size, float minSize, string? family, float maxWidth, float maxHeight,
        float lineSpacing, bool wrap, Func<string, float, string?, Vector2> measure)
    {
        minSize = Math.Min(minSize, size);
        bool Fits(float s)
        {
            var lines = Break(runs, s, family, wrap ? maxWidth : 0, measure);
            float widest = 0;
            foreach (var l in lines) widest = Math.Max(widest, l.Width);
            // A hundredth of a unit of slack: measures of scaled text are not exact.
            return widest <= maxWidth + 0.01f && Height(lines.Count, s, lineSpacing) <= maxHeight + 0.01f;
        }
        if (Fits(size)) return size;
        if (minSize >= size || !Fits(minSize)) return minSize;
        // Lines only get fewer as the size shrinks, so the sizes that fit form one range: halve the gap to it.
        float fits = minSize, fails = size;
        while (fails - fits > 0.25f)
        {
            float mid = (fits + fails) / 2;
            if (Fits(mid)) fits = mid;
            else fails = mid;
        }
        return fits;
    }

    private static void Append(Line line, string piece, Color colour, float width)
    {
        if (line.Runs.Count > 0 && line.Runs[^1].Color == colour)
            line.Runs[^1] = new RichText.Run(line.Runs[^1].Text + piece, colour);
        else line.Runs.Add(new RichText.Run(piece, colour));
        line.Width += width;
    }

    /// <summary>Words with their following spaces, parts of paths up to each "/", and single characters of unspaced scripts.</summary>
    private static IEnumerable<string> Pieces(string text, bool wrap)
    {
        if (!wrap)
        {
            if (text.Length > 0) yield return text;
            yield break;
        }
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnspaced(c))
            {
                if (i > start) yield return text[start..i];
                int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                yield return text.Substring(i, len);
                i += len - 1;
                start = i + 1;
            }
            // A path or an address has no spaces: it may break after each "/".
            else if (c == ' ' && (i + 1 == text.Length || text[i + 1] != ' ') || c == '/' && i + 1 < text.Length && text[i + 1] != ' ')
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }

    private static bool IsUnspaced(char c) =>
        c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF ||
        c >= 0xFF00 && c <= 0xFFEF || char.IsSurrogate(c);
}
