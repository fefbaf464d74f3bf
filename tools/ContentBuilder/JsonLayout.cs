using System.Text;
using Lantern.App;

namespace Lantern.ContentBuilder;

/// <summary>
/// Writes JSON content files laid out for a person: one member or element per line, two-blank indents,
/// and exactly one blank between a key's colon and its value. The lesson file's readers count its scenes
/// on the raw text by the form <c>"Roles0": [</c>, which this layout always produces. Scalars and strings
/// are written by the app's own JSON writer, so the text stays plain ASCII.
/// </summary>
public static class JsonLayout
{
    /// <summary>The laid-out text of <paramref name="value"/>, ending with a line break.</summary>
    public static string Write(JsonData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder();
        Write(sb, value, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonData value, int depth)
    {
        if (value.IsObject)
        {
            IReadOnlyList<string> keys = value.Keys;
            if (keys.Count == 0)
            {
                sb.Append("{}");
                return;
            }
            sb.Append("{\n");
            for (int i = 0; i < keys.Count; i++)
            {
                Indent(sb, depth + 1);
                sb.Append(((JsonData)keys[i]).ToJson()).Append(": ");
                Write(sb, value[i], depth + 1);
                sb.Append(i + 1 < keys.Count ? ",\n" : "\n");
            }
            Indent(sb, depth);
            sb.Append('}');
        }
        else if (value.IsArray)
        {
            if (value.Count == 0)
            {
                sb.Append("[]");
                return;
            }
            sb.Append("[\n");
            for (int i = 0; i < value.Count; i++)
            {
                Indent(sb, depth + 1);
                Write(sb, value[i], depth + 1);
                sb.Append(i + 1 < value.Count ? ",\n" : "\n");
            }
            Indent(sb, depth);
            sb.Append(']');
        }
        else
        {
            sb.Append(value.ToJson());
        }
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', 2 * depth);
}
