using System.Text;

namespace Platform.Engine.UI.TextShaping;

/// <summary>
/// Splits marked-up text into plain text and styled spans. Understood tags: &lt;b&gt;…&lt;/b&gt;,
/// &lt;color=name&gt; or &lt;color=#hex&gt;…&lt;/color&gt; and &lt;link=id&gt; or &lt;link="id"&gt;…&lt;/link&gt;;
/// tags nest. Anything else, a malformed tag included, stays literal text.
/// </summary>
internal static class RichTextParser
{
    public static string Parse(string text, bool richText, List<TextStyleSpan> spans)
    {
        spans.Clear();
        if (!richText || text.IndexOf('<') < 0)
        {
            spans.Add(new TextStyleSpan(0, text.Length, null, false, null));
            return text;
        }

        var plain = new StringBuilder(text.Length);
        var colors = new List<ColorRgba>();
        var links = new List<string>();
        var bold = 0;
        var spanStart = 0;

        void Close()
        {
            if (plain.Length > spanStart)
            {
                spans.Add(new TextStyleSpan(spanStart, plain.Length - spanStart, colors.Count > 0 ? colors[^1] : null, bold > 0, links.Count > 0 ? links[^1] : null));
            }

            spanStart = plain.Length;
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var end = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end > i)
            {
                var tag = text.AsSpan(i + 1, end - i - 1);
                if (TryApply(tag, colors, links, ref bold, Close))
                {
                    i = end + 1;
                    continue;
                }
            }

            plain.Append(c);
            i++;
        }

        Close();
        if (spans.Count == 0)
        {
            spans.Add(new TextStyleSpan(0, 0, null, false, null));
        }

        return plain.ToString();
    }

    private static bool TryApply(ReadOnlySpan<char> tag, List<ColorRgba> colors, List<string> links, ref int bold, Action close)
    {
        switch (tag)
        {
            case "b":
                close();
                bold++;
                return true;
            case "/b":
                if (bold == 0)
                {
                    return false;
                }

                close();
                bold--;
                return true;
            case "/color":
                if (colors.Count == 0)
                {
                    return false;
                }

                close();
                colors.RemoveAt(colors.Count - 1);
                return true;
            case "/link":
                if (links.Count == 0)
                {
                    return false;
                }

                close();
                links.RemoveAt(links.Count - 1);
                return true;
        }

        if (tag.StartsWith("color=") && NamedColors.TryParse(Unquote(tag[6..]), out var color))
        {
            close();
            colors.Add(color);
            return true;
        }

        if (tag.StartsWith("link="))
        {
            close();
            links.Add(Unquote(tag[5..]));
            return true;
        }

        return false;
    }

    private static string Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && ((value[0] == '"' && value[^1] == '"') || (value[0] == '\'' && value[^1] == '\'')))
        {
            value = value[1..^1];
        }

        return value.ToString();
    }
}
