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
                    JsonQuoting.Append(sb, name);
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
                JsonQuoting.Append(sb, node.Text ?? string.Empty);
                break;
        }
    }
}
