/*
 * Turns text with colour tags into a flat list of runs, each in one colour. Parse scans once from
 * left to right, keeps the enclosing colours on a stack, and asks TryOpen whether a bracket starts
 * a tag; TryOpen leaves the digits to TryHex. Strip joins the runs of Parse, so both agree on what
 * counts as a tag.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// Colour tags in text fields: "[color=#rrggbb]text[/color]" (also #rgb and #rrggbbaa), nestable.
/// Anything that is not a well-formed tag stays as written.
/// </summary>
public static class RichText
{
    public readonly record struct Run(string Text, Color Color);

    public static List<Run> Parse(string? text, Color baseColor)
    {
        var runs = new List<Run>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var colour = baseColor;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[')
            {
                if (TryOpen(text, i, out var c, out int end))
                {
                    // Flush uses the current colour, so the pending text must go out before the
                    // colour changes.
                    Flush();
                    stack.Push(colour);
                    // Alpha is scaled by the base alpha, not the enclosing tag's: 0.5 under a base
                    // of 0.5 gives 0.25.
                    colour = c with { A = c.A * baseColor.A };
                    i = end;
                    continue;
                }
                // A closing tag with nothing open stays as written, and the count check keeps Pop
                // from throwing.
                if (string.CompareOrdinal(text, i, "[/color]", 0, 8) == 0 && stack.Count > 0)
                {
                    Flush();
                    colour = stack.Pop();
                    i += 8;
                    continue;
                }
            }
            sb.Append(text[i++]);
        }
        // Emits the tail; a tag left open colours the text up to here.
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), colour));
            sb.Clear();
        }
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// On success end is the index just past the bracket: "[color=#f00]" at 0 has its bracket at
    /// 11, so end is 12.
    /// </summary>
    private static bool TryOpen(string text, int at, out Color colour, out int end)
    {
        colour = default;
        end = 0;
        const string open = "[color=";
        if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
        int close = text.IndexOf(']', at + open.Length);
        if (close < 0) return false;
        if (!TryHex(text.AsSpan(at + open.Length, close - at - open.Length), out colour)) return false;
        end = close + 1;
        return true;
    }

    /// <summary>Reads "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryHex(ReadOnlySpan<char> s, out Color colour)
    {
        colour = default;
        if (s.Length < 2 || s[0] != '#') return false;
        s = s[1..];
        if (s.Length == 3)
        {
            // Each digit is doubled, so "#f80" reads as ff8800.
            Span<char> six = [s[0], s[0], s[1], s[1], s[2], s[2]];
            return TryHex6(six, 255, out colour);
        }
        if (s.Length == 6) return TryHex6(s, 255, out colour);
        if (s.Length == 8 && byte.TryParse(s[6..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a))
            return TryHex6(s[..6], a, out colour);
        return false;
    }

    private static bool TryHex6(ReadOnlySpan<char> s, byte a, out Color colour)
    {
        colour = default;
        // The hex style admits no sign or spaces, so such input fails and the tag stays text.
        if (!byte.TryParse(s[..2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var r) ||
            !byte.TryParse(s[2..4], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var g) ||
            !byte.TryParse(s[4..6], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
        colour = Color.FromBytes(r, g, b, a);
        return true;
    }
}
