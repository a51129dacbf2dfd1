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

    private TextLayout(string plain, float pixelSize, float lineHeight)
    {
        Plain = plain;
        PixelSize = pixelSize;
        LineHeight = lineHeight;
    }

    /// <summary>The text without markup.</summary>
    public string Plain { get; private set; }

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
    internal static TextLayout Build(string plain, IReadOnlyList<TextStyleSpan> spans, IFontMetrics metrics, float pixelSize, float maxWidth, float boxWidth, UiAlignment alignment, float lineSpacing, TextLayout? reuse = null, bool breakAtSpacesOnly = false)
    {
        var lineHeight = metrics.GetLineHeight(pixelSize) * lineSpacing;
        var layout = reuse ?? new TextLayout(plain, pixelSize, lineHeight);
        layout.Reset(plain, pixelSize, lineHeight);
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

    private void Reset(string plain, float pixelSize, float lineHeight)
    {
        Plain = plain;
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
        var trimmedEnd = end;
        while (trimmedEnd > start && (LineBreaking.IsSpace(Plain[trimmedEnd - 1]) || Plain[trimmedEnd - 1] == '\r'))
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
        foreach (var span in spans)
        {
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
                if (k < e && !LineBreaking.IsVariationSelector(Plain[k]))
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
