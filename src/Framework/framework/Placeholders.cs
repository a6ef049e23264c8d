using System.Text;

namespace Framework;

/// <summary>
/// The one filler for remote templates: "{0}".."{9}" (as far as values are given) are replaced literally,
/// never through a format call, so a stray brace in a remote text can neither throw nor inject further
/// placeholders.
/// </summary>
public static class Placeholders
{
    public static string Fill(string? template, params object?[] values)
    {
        if (string.IsNullOrEmpty(template)) return template ?? string.Empty;
        var sb = new StringBuilder(template.Length + 16);
        for (int i = 0; i < template.Length; i++)
        {
            char c = template[i];
            if (c == '{' && i + 2 < template.Length && template[i + 2] == '}')
            {
                int index = template[i + 1] - '0';
                if (index >= 0 && index <= 9 && index < values.Length)
                {
                    sb.Append(Convert.ToString(values[index], System.Globalization.CultureInfo.InvariantCulture));
                    i += 2;
                    continue;
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="text"/> still holds a placeholder "{0}".."{9}" that filling left in place.</summary>
    public static bool HasUnfilled(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        for (int i = text.IndexOf('{'); i >= 0 && i + 2 < text.Length; i = text.IndexOf('{', i + 1))
            if (text[i + 2] == '}' && char.IsAsciiDigit(text[i + 1])) return true;
        return false;
    }
}
