using System.Runtime.InteropServices;
using Platform.Engine.UI.Fonts;
using Platform.Engine.UI.TextShaping;

namespace Platform.Engine.UI.Rendering;

/// <summary>
/// Text broken into lines and styled runs at one pixel size, ready to draw and to hit-test.
/// Positions are pixels from the box's upper-left corner before vertical alignment.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> _runs = new();
    private float[] _advances = [];

    // The text without markup: the element's own string when it has no markup, else a copy in a
    // buffer of this layout's that a relayout in place reuses, so a changed text makes no string.
    private string? _plainSource;
    private char[] _plainBuffer = [];
    private int _plainLength;
    private string? _plainString;

    private TextLayout(float pixelSize, float lineHeight)
    {
        PixelSize = pixelSize;
        LineHeight = lineHeight;
    }

    /// <summary>The text without markup (made into a string when first asked for; drawing reads <see cref="PlainChars"/>).</summary>
    public string Plain => _plainSource ?? (_plainString ??= new string(_plainBuffer, 0, _plainLength));

    /// <summary>The text without markup, as the runs index it.</summary>
    public ReadOnlySpan<char> PlainChars => _plainSource is { } source ? source.AsSpan() : _plainBuffer.AsSpan(0, _plainLength);

    public float PixelSize { get; private set; }

    public float LineHeight { get; private set; }

    public IReadOnlyList<TextRun> Runs => _runs;

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines, in pixels.</summary>
    public float Height => LineCount * LineHeight;

    /// <summary>How far bold text is drawn a second time to the right, in pixels.</summary>
    public static float BoldOffset(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    /// <summary>
    /// Lays out plain text with its spans. Lines wrap at <paramref name="maxWidth"/> (infinity for
    /// no wrapping) and are aligned horizontally inside <paramref name="boxWidth"/>. A layout
    /// given as <paramref name="reuse"/> is laid out again in place, keeping its buffers; it
    /// must be one nothing draws from any more. With <paramref name="breakAtSpacesOnly"/> lines
    /// break only after white space (or inside a word wider than the line), so words stay whole.
    /// </summary>
    internal static TextLayout Build(ReadOnlyMemory<char> text, IReadOnlyList<TextStyleSpan> spans, IFontMetrics metrics, float pixelSize, float maxWidth, float boxWidth, UiAlignment alignment, float lineSpacing, TextLayout? reuse = null, bool breakAtSpacesOnly = false)
    {
        var lineHeight = metrics.GetLineHeight(pixelSize) * lineSpacing;
        var layout = reuse ?? new TextLayout(pixelSize, lineHeight);
        layout.Reset(text, pixelSize, lineHeight);
        var plain = layout.PlainChars;
        var advances = layout._advances;
        for (var i = 0; i < plain.Length; i++)
        {
            var c = plain[i];
            if (char.IsLowSurrogate(c) || c == '\n' || c == '\r' || LineBreaking.IsVariationSelector(c))
            {
                continue;
            }

            var codepoint = char.IsHighSurrogate(c) && i + 1 < plain.Length ? char.ConvertToUtf32(c, plain[i + 1]) : c;
            advances[i] = metrics.GetAdvance(codepoint, pixelSize);
        }

        var lineStart = 0;
        var lineIndex = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < plain.Length; i++)
        {
            var c = plain[i];
            if (c == '\n')
            {
                layout.AddLine(lineIndex++, lineStart, i, advances, spans, boxWidth, alignment);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }

            if (width + advances[i] > maxWidth + 0.01f && i > lineStart && !LineBreaking.IsSpace(c) && !char.IsLowSurrogate(c) && !LineBreaking.IsVariationSelector(c))
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                layout.AddLine(lineIndex++, lineStart, breakAt, advances, spans, boxWidth, alignment);
                lineStart = breakAt;
                lastBreak = -1;
                width = 0;
                for (var k = lineStart; k < i; k++)
                {
                    width += advances[k];
                }
            }

            width += advances[i];
            if (i + 1 < plain.Length && (!breakAtSpacesOnly || LineBreaking.IsSpace(c)) && LineBreaking.CanBreakBetween(c, plain[i + 1]))
            {
                lastBreak = i + 1;
            }
        }

        layout.AddLine(lineIndex, lineStart, plain.Length, advances, spans, boxWidth, alignment);
        return layout;
    }

    private void Reset(ReadOnlyMemory<char> plain, float pixelSize, float lineHeight)
    {
        SetPlain(plain);
        PixelSize = pixelSize;
        LineHeight = lineHeight;
        LineCount = 0;
        Width = 0;
        _runs.Clear();
        if (_advances.Length < plain.Length)
        {
            _advances = new float[Math.Max(plain.Length, _advances.Length * 2)];
        }
        else
        {
            Array.Clear(_advances, 0, plain.Length);
        }
    }

    /// <summary>Takes a whole string as it is; anything else is copied, since its buffer is the caller's to change.</summary>
    private void SetPlain(ReadOnlyMemory<char> plain)
    {
        _plainString = null;
        if (MemoryMarshal.TryGetString(plain, out var whole, out var start, out var length) && start == 0 && length == whole.Length)
        {
            _plainSource = whole;
            _plainLength = length;
            return;
        }

        _plainSource = null;
        if (_plainBuffer.Length < plain.Length)
        {
            _plainBuffer = new char[Math.Max(plain.Length, _plainBuffer.Length * 2)];
        }

        plain.Span.CopyTo(_plainBuffer);
        _plainLength = plain.Length;
    }

    /// <summary>The link id of the run under a point (pixels from the box's upper-left corner, after alignment).</summary>
    public string? FindLinkAt(float x, float y, float verticalOffset)
    {
        foreach (var run in _runs)
        {
            if (run.LinkId is not null && x >= run.X && x < run.X + run.Width && y >= run.Y + verticalOffset && y < run.Y + verticalOffset + run.Height)
            {
                return run.LinkId;
            }
        }

        return null;
    }

    private void AddLine(int lineIndex, int start, int end, float[] advances, IReadOnlyList<TextStyleSpan> spans, float boxWidth, UiAlignment alignment)
    {
        var plain = PlainChars;
        var trimmedEnd = end;
        while (trimmedEnd > start && (LineBreaking.IsSpace(plain[trimmedEnd - 1]) || plain[trimmedEnd - 1] == '\r'))
        {
            trimmedEnd--;
        }

        var lineWidth = 0f;
        for (var k = start; k < trimmedEnd; k++)
        {
            lineWidth += advances[k];
        }

        LineCount = lineIndex + 1;
        Width = MathF.Max(Width, lineWidth);
        var x = float.IsFinite(boxWidth) ? (boxWidth - lineWidth) * UiAlignments.Horizontal(alignment) : 0f;
        var y = lineIndex * LineHeight;
        // By index: an enumerator taken through the list's interface would be an object per line.
        for (var index = 0; index < spans.Count; index++)
        {
            var span = spans[index];
            var s = Math.Max(span.Start, start);
            var e = Math.Min(span.Start + span.Length, trimmedEnd);
            if (e <= s)
            {
                continue;
            }

            var runX = x;
            for (var k = start; k < s; k++)
            {
                runX += advances[k];
            }

            // A variation selector only picks how the character before it looks (text or emoji
            // form); a font system that draws characters one by one would put a stand-in glyph
            // or a gap there, so runs leave it out: it takes no width and draws nothing.
            var pieceStart = s;
            var pieceWidth = 0f;
            for (var k = s; k <= e; k++)
            {
                if (k < e && !LineBreaking.IsVariationSelector(plain[k]))
                {
                    pieceWidth += advances[k];
                    continue;
                }

                if (k > pieceStart)
                {
                    _runs.Add(new TextRun(pieceStart, k - pieceStart, runX, y, pieceWidth, LineHeight, span.Color, span.Bold, span.LinkId));
                }

                runX += pieceWidth;
                pieceWidth = 0;
                pieceStart = k + 1;
            }
        }
    }
}
