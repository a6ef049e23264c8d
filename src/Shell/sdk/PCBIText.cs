using System.Globalization;
using System.Text;
using Platform;

namespace Shell;

/// <summary>
/// The text form the tracking service receives: members joined by ", ", every value a quoted string.
/// Unlike the saved documents' compact form, control characters without a short escape are written as
/// \u00XX so that the body is always valid JSON.
/// </summary>
internal static class PCBIText
{
    public static string Write(JsonData node)
    {
        var sb = new StringBuilder();
        Append(sb, node);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, JsonData node)
    {
        switch (node.Type)
        {
            case JsonType.Object:
                sb.Append('{');
                bool first = true;
                foreach (var (name, value) in node.Members)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    AppendString(sb, name);
                    sb.Append(':');
                    Append(sb, value);
                }
                sb.Append('}');
                break;
            case JsonType.Array:
                sb.Append('[');
                for (int i = 0; i < node.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Append(sb, node[i]);
                }
                sb.Append(']');
                break;
            default:
                AppendString(sb, node.Text ?? string.Empty);
                break;
        }
    }

    private static void AppendString(StringBuilder sb, string text)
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
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
