using System.Text;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.UI;

/// <summary>
/// Colour markup in label texts: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA and a few colour
/// names) colours the characters between the tags; tags nest. Anything that is not a well-formed tag is shown
/// as it is written, and a missing closing tag colours the rest of the text.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string CloseTag = "</color>";

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new Color(1, 0, 0, 1),
        ["green"] = new Color(0, 0.5f, 0, 1),
        ["lime"] = new Color(0, 1, 0, 1),
        ["blue"] = new Color(0, 0, 1, 1),
        ["yellow"] = new Color(1, 0.92f, 0.016f, 1),
        ["orange"] = new Color(1, 0.65f, 0, 1),
    };

    /// <summary>Whether <paramref name="text"/> may hold markup (a cheap test before parsing).</summary>
    public static bool MayHaveMarkup(string text) => text.Contains(OpenPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        if (!MayHaveMarkup(text)) return text;
        var plain = new StringBuilder(text.Length);
        Parse(text, plain, null);
        return plain.ToString();
    }

    /// <summary>
    /// Writes the visible characters of <paramref name="text"/> into <paramref name="plain"/> and, when given,
    /// one entry per written character into <paramref name="colors"/>: the colour of the innermost tag around it,
    /// or null outside tags.
    /// </summary>
    public static void Parse(string text, StringBuilder plain, List<Color?>? colors)
    {
        var stack = new List<Color>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (stack.Count > 0 && string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    stack.RemoveAt(stack.Count - 1);
                    i += CloseTag.Length;
                    continue;
                }
                if (TryOpenTag(text, i, out var color, out var length))
                {
                    stack.Add(color);
                    i += length;
                    continue;
                }
            }
            plain.Append(text[i]);
            colors?.Add(stack.Count > 0 ? stack[^1] : null);
            i++;
        }
    }

    private static bool TryOpenTag(string text, int at, out Color color, out int length)
    {
        color = default;
        length = 0;
        if (string.Compare(text, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        var start = at + OpenPrefix.Length;
        var end = text.IndexOf('>', start);
        if (end < 0 || end - start > 24) return false;
        var value = text[start..end].Trim('"', '\'', ' ');
        if (!Color.TryParseHex(value, out color) && !(!value.StartsWith('#') && Names.TryGetValue(value, out color))) return false;
        length = end + 1 - at;
        return true;
    }
}
