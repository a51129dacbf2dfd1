/*
 * Turns marked-up text into a plain string plus style spans in one left-to-right pass. Parse
 * copies ordinary characters into a buffer and offers each "<...>" to TryApply, which updates the
 * bold count, colour stack or link stack. Before any such change Close emits the text gathered so
 * far under the old style, so the spans are in order and cover the plain text without gaps. The
 * working buffers belong to the thread and are reset for each call, while the span list belongs to
 * the caller.
 */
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
    // thread, so a changed text costs its plain string and nothing else.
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
    /// Clears and refills the caller's list, which holds at least one span on return, even for
    /// empty text.
    /// </summary>
    public static string Parse(string text, bool richText, List<TextStyleSpan> spans)
    {
        spans.Clear();
        // Without markup the input string itself is returned, so this path builds no new string.
        if (!richText || text.IndexOf('<') < 0)
        {
            spans.Add(new TextStyleSpan(0, text.Length, null, false, null));
            return text;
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
                // A rejected tag costs only its '<': in "a < b <b>x" the first candidate is " b
                // <b", which fails, and the scan goes on to find the real "<b>".
                if (end > i && TryApply(text.AsSpan(i + 1, end - i - 1), ref state))
                {
                    i = end + 1;
                    continue;
                }

                state.Plain.Append(c);
                i++;
            }

            // Emits the tail; tags left open apply up to the end of the text.
            Close(ref state);
            // Text made only of tags, such as "<b></b>", yields no span, so an empty one is added.
            if (spans.Count == 0)
            {
                spans.Add(new TextStyleSpan(0, 0, null, false, null));
            }

            return state.Plain.ToString();
        }
        finally
        {
            // Long texts must not keep a large buffer alive for good.
            if (state.Plain.Capacity > 4096)
            {
                _plainBuffer = null;
            }

            // Drops the references to link ids, which the thread's list would otherwise hold until
            // the next parse.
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
