using System.Text;

namespace Platform.Engine.UI.TextShaping;

/// <summary>
/// Splits marked-up text into plain text and styled spans. Understood tags: &lt;b&gt;…&lt;/b&gt;,
/// &lt;color=name&gt; or &lt;color=#hex&gt;…&lt;/color&gt; and &lt;link=id&gt; or &lt;link="id"&gt;…&lt;/link&gt;;
/// tags nest. Anything else, a malformed tag included, stays literal text.
/// </summary>
internal static class RichTextParser
{
    // Text is parsed on the UI thread whenever it changes: the working buffers are kept per
    // thread and the plain text goes into the caller's buffer, so a changed text allocates nothing.
    [ThreadStatic]
    private static StringBuilder? _plainBuffer;

    /// <summary>
    /// Innermost open colour last; popping it brings the enclosing colour back.
    /// </summary>
    [ThreadStatic]
    private static List<ColorRgba>? _colorStack;

    [ThreadStatic]
    private static List<string>? _linkStack;

    /// <summary>
    /// Fills <paramref name="spans"/> and gives the plain text: <paramref name="text"/> itself when
    /// it has no markup, else the start of <paramref name="buffer"/> (made larger when it is too
    /// small), which stays valid until the caller's next parse into it.
    /// </summary>
    public static ReadOnlyMemory<char> Parse(string text, bool richText, List<TextStyleSpan> spans, ref char[] buffer)
    {
        spans.Clear();
        if (!richText || text.IndexOf('<') < 0)
        {
            spans.Add(new TextStyleSpan(0, text.Length, null, false, null));
            return text.AsMemory();
        }

        var state = new State(
            (_plainBuffer ??= new StringBuilder()).Clear(),
            spans,
            _colorStack ??= new List<ColorRgba>(),
            _linkStack ??= new List<string>());
        state.Colors.Clear();
        state.Links.Clear();
        try
        {
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                var end = c == '<' ? text.IndexOf('>', i + 1) : -1;
                if (end > i && TryApply(text.AsSpan(i + 1, end - i - 1), ref state))
                {
                    i = end + 1;
                    continue;
                }

                state.Plain.Append(c);
                i++;
            }

            Close(ref state);
            if (spans.Count == 0)
            {
                spans.Add(new TextStyleSpan(0, 0, null, false, null));
            }

            var length = state.Plain.Length;
            if (buffer.Length < length)
            {
                buffer = new char[Math.Max(length, buffer.Length * 2)];
            }

            state.Plain.CopyTo(0, buffer, length);
            return buffer.AsMemory(0, length);
        }
        finally
        {
            // Long texts must not keep a large buffer alive for good.
            if (state.Plain.Capacity > 4096)
            {
                _plainBuffer = null;
            }

            state.Links.Clear();
        }
    }

    /// <summary>
    /// Ends the current span at the end of the plain text; nothing is added when it is empty. For
    /// "a&lt;b&gt;bc&lt;/b&gt;" the opening tag emits (0, 1) and the closing tag emits (1, 2) in
    /// bold.
    /// </summary>
    private static void Close(ref State state)
    {
        var plain = state.Plain;
        if (plain.Length > state.SpanStart)
        {
            state.Spans.Add(new TextStyleSpan(
                state.SpanStart,
                plain.Length - state.SpanStart,
                state.Colors.Count > 0 ? state.Colors[^1] : null,
                state.Bold > 0,
                state.Links.Count > 0 ? state.Links[^1] : null));
        }

        state.SpanStart = plain.Length;
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets. False means the state is untouched and
    /// the tag stays literal, as for a closing tag with nothing open. Matching is case-sensitive.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref State state)
    {
        switch (tag)
        {
            case "b":
                Close(ref state);
                // A count, not a flag, so bold lasts until the outermost tag closes.
                state.Bold++;
                return true;
            case "/b":
                if (state.Bold == 0)
                {
                    return false;
                }

                Close(ref state);
                state.Bold--;
                return true;
            case "/color":
                if (state.Colors.Count == 0)
                {
                    return false;
                }

                Close(ref state);
                state.Colors.RemoveAt(state.Colors.Count - 1);
                return true;
            case "/link":
                if (state.Links.Count == 0)
                {
                    return false;
                }

                Close(ref state);
                state.Links.RemoveAt(state.Links.Count - 1);
                return true;
        }

        if (tag.StartsWith("color=") && NamedColors.TryParse(Unquote(tag[6..]), out var color))
        {
            Close(ref state);
            state.Colors.Add(color);
            return true;
        }

        if (tag.StartsWith("link="))
        {
            Close(ref state);
            state.Links.Add(Unquote(tag[5..]).ToString());
            return true;
        }

        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        // The length check keeps a lone quote character from being sliced as a pair.
        if (value.Length >= 2 && ((value[0] == '"' && value[^1] == '"') || (value[0] == '\'' && value[^1] == '\'')))
        {
            value = value[1..^1];
        }

        return value;
    }

    /// <summary>
    /// Passed by reference because Bold and SpanStart are plain values, and changes to a copy would
    /// be lost.
    /// </summary>
    private struct State(StringBuilder plain, List<TextStyleSpan> spans, List<ColorRgba> colors, List<string> links)
    {
        public readonly StringBuilder Plain = plain;
        public readonly List<TextStyleSpan> Spans = spans;
        public readonly List<ColorRgba> Colors = colors;
        public readonly List<string> Links = links;
        public int Bold;
        public int SpanStart;
    }
}
