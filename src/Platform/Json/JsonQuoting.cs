using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Writes a text as a JSON string: quotes, the short escapes, and \u00XX for the other control characters, so
/// the result is valid JSON for any reader. Shared by every writer of JSON text.
/// </summary>
public static class JsonQuoting
{
    public static void Append(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ') sb.Append("\\u00").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
