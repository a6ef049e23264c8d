/*
 * Turns a JsonData tree into text by recursion over one shared StringBuilder. The public Write
 * starts at depth 0; the private one picks a form by node type, writes compact containers itself
 * and hands indented ones to WriteIndentedArray or WriteIndentedObject, which call back into it
 * for each child. The indented flag is passed down unchanged, so one text never mixes the two
 * forms.
 */
using System.Text;

namespace Platform;

/// <summary>
/// The text form servers receive: every value is a quoted string, members are joined by ", ",
/// arrays are "[ a, b ]". Control characters without a short escape are written as \u00XX so the
/// text stays readable by any JSON reader, ours included.
/// </summary>
internal static class JsonTextWriter
{
    public static string Write(JsonData node, bool indented)
    {
        var sb = new StringBuilder();
        Write(sb, node, indented, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonData node, bool indented, int depth)
    {
        switch (node.Type)
        {
            case JsonType.Value:
                // Numbers and literals are quoted too, and a parsed null holds an empty text, so
                // {"a":1,"b":null} is written compactly as {"a":"1", "b":""}.
                JsonQuoting.Append(sb, node.Text!);
                break;
            case JsonType.Array:
                if (indented) WriteIndentedArray(sb, node, depth);
                else
                {
                    // The inner spaces are written even without elements, so an empty compact
                    // array is "[  ]" with two spaces.
                    sb.Append("[ ");
                    for (int i = 0; i < node.Count; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        Write(sb, node[i], false, depth + 1);
                    }
                    sb.Append(" ]");
                }
                break;
            default: // an unused node is written as the empty object it would become
                if (indented) WriteIndentedObject(sb, node, depth);
                else
                {
                    sb.Append('{');
                    bool first = true;
                    foreach (var m in node.Members)
                    {
                        if (!first) sb.Append(", ");
                        first = false;
                        JsonQuoting.Append(sb, m.Key);
                        sb.Append(':');
                        Write(sb, m.Value, false, depth + 1);
                    }
                    sb.Append('}');
                }
                break;
        }
    }

    private static void WriteIndentedArray(StringBuilder sb, JsonData node, int depth)
    {
        // Returning early keeps an empty array on one line; the code below would put a line break
        // between the brackets.
        if (node.Count == 0) { sb.Append("[]"); return; }
        sb.Append('[');
        for (int i = 0; i < node.Count; i++)
        {
            if (i > 0) sb.Append(',');
            NewLine(sb, depth + 1);
            Write(sb, node[i], true, depth + 1);
        }
        // Elements sit at depth + 1, while the closing bracket returns to the depth of the line
        // that opened it.
        NewLine(sb, depth);
        sb.Append(']');
    }

    private static void WriteIndentedObject(StringBuilder sb, JsonData node, int depth)
    {
        if (node.Count == 0) { sb.Append("{}"); return; }
        sb.Append('{');
        bool first = true;
        foreach (var m in node.Members)
        {
            if (!first) sb.Append(',');
            first = false;
            NewLine(sb, depth + 1);
            JsonQuoting.Append(sb, m.Key);
            sb.Append(": ");
            Write(sb, m.Value, true, depth + 1);
        }
        NewLine(sb, depth);
        sb.Append('}');
    }

    /// <summary>
    /// Four spaces a level after a bare \n on every platform: depth 2 gives 8 spaces, depth 0 none.
    /// </summary>
    private static void NewLine(StringBuilder sb, int depth) => sb.Append('\n').Append(' ', depth * 4);
}
