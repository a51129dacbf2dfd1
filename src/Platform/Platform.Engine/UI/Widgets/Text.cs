using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.TextShaping;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// A text element: size (canvas units per em), colour, alignment, bold, wrapping and rich-text
/// markup (colour, bold and link tags; see <see cref="RichTextParser"/>). Set <see cref="richText"/>
/// to false for text from outside, so that its angle brackets show as they are. Text of varying
/// length can be made to fit its rectangle: <see cref="minFontSize"/> shrinks it,
/// <see cref="ellipsis"/> cuts what still does not fit, and <see cref="breakAtSpacesOnly"/>
/// keeps the words of a list whole.
/// </summary>
public sealed class Text : Graphic
{
    private const string Ellipsis = "…";

    public string text = string.Empty;
    public float fontSize = 14;
    public UiAlignment alignment = UiAlignment.UpperLeft;
    public bool bold;
    public bool wrap = true;
    public bool richText = true;
    public float lineSpacing = 1f;

    /// <summary>
    /// Above 0: a text that does not fit its rectangle at <see cref="fontSize"/> is drawn at the
    /// largest size down to this one at which it fits (the smallest when none does).
    /// </summary>
    public float minFontSize;

    /// <summary>A text that does not fit even so keeps what fits and ends with "…".</summary>
    public bool ellipsis;

    /// <summary>Lines break only at white space (or inside a word wider than the line), never inside a word.</summary>
    public bool breakAtSpacesOnly;

    private readonly List<TextStyleSpan> _spans = new();
    private string? _parsedText;
    private bool _parsedRich;
    private bool _parsedBold;
    // The text without markup: the text itself, or the start of _plainBuffer, which a parse of a
    // changed text fills again (each layout keeps its own copy).
    private ReadOnlyMemory<char> _plain = ReadOnlyMemory<char>.Empty;
    private char[] _plainBuffer = [];
    // A few recent layouts: unwrapped, at the width a layout group measures with, at the drawn
    // width. The one used longest ago is laid out again in place when the text changes, so a
    // changed text reuses its buffers; the one a frame draws is always among the recent ones.
    private readonly LayoutKey[] _keys = new LayoutKey[4];
    private readonly TextLayout?[] _layouts = new TextLayout?[4];
    private readonly long[] _lastUse = new long[4];
    private long _uses;
    // The layout drawn when the text had to be made to fit, and what it was made for; a new one
    // is made for new inputs, so a layout a kept draw list points at is never changed.
    private FitKey _fittedKey;
    private TextLayout? _fitted;

    public Text()
    {
        color = new ColorRgba(0.2f, 0.2f, 0.2f);
    }

    /// <summary>The width the text takes on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var layout = Unwrapped(out var scale);
            return layout.LineCount == 0 ? 0 : (layout.Width + (bold ? TextLayout.BoldOffset(layout.PixelSize) : 0)) / scale;
        }
    }

    /// <summary>The height the text takes at its current width, in canvas units.</summary>
    public float PreferredHeight => GetPreferredHeight(UiNodes.Get<LayoutRect>(SceneObject)?.Rect.Width ?? float.PositiveInfinity);

    /// <summary>The height the text takes when laid out at a width (canvas units).</summary>
    public float GetPreferredHeight(float width)
    {
        var layout = wrap ? ForBox(width, out var scale) : Unwrapped(out scale);
        return layout.Height / scale;
    }

    /// <summary>
    /// The id of the link under a screen point, or none. The point is seen through
    /// <paramref name="camera"/> (the camera of the press); none means this text's own canvas.
    /// </summary>
    public string? FindLinkAt(Vec2 screenPoint, UiCamera? camera)
    {
        var rect = UiNodes.Get<LayoutRect>(SceneObject);
        camera ??= rect?.Camera;
        if (rect is null || camera is null)
        {
            return null;
        }

        var point = camera.ToLayout(screenPoint);
        var box = rect.Rect;
        if (!box.Contains(point.X, point.Y))
        {
            return null;
        }

        var layout = LayoutFor(box.Width, box.Height);
        var scale = Scale();
        var x = (point.X - box.X) * scale;
        var y = (box.YMax - point.Y) * scale;
        return layout.FindLinkAt(x, y, VerticalOffset(layout, box.Height * scale));
    }

    /// <summary>The layout at <see cref="fontSize"/> in a box of the given width (canvas units).</summary>
    internal TextLayout ForBox(float boxWidth, out float scale)
    {
        scale = Scale();
        return Layout(Key(PixelSize(scale), boxWidth * scale));
    }

    /// <summary>
    /// The layout drawn in a box (canvas units): the one at <see cref="fontSize"/>, or, when it does
    /// not fit and the text is asked to, a smaller or shortened one that does.
    /// </summary>
    internal TextLayout LayoutFor(float boxWidth, float boxHeight)
    {
        var natural = ForBox(boxWidth, out var scale);
        var (width, height) = (boxWidth * scale, boxHeight * scale);
        if ((minFontSize <= 0 && !ellipsis) || Fits(natural, width, height))
        {
            return natural;
        }

        var least = minFontSize > 0 ? MathF.Min(natural.PixelSize, MathF.Max(1f, MathF.Round(minFontSize * scale))) : natural.PixelSize;
        var key = new FitKey(Key(natural.PixelSize, width), height, least, ellipsis);
        if (_fitted is null || !_fittedKey.Equals(key))
        {
            _fitted = Fit(key);
            _fittedKey = key;
        }

        return _fitted;
    }

    /// <summary>Pixels from the box's top to the first line for the vertical alignment.</summary>
    internal float VerticalOffset(TextLayout layout, float boxHeightPixels) =>
        (boxHeightPixels - layout.Height) * UiAlignments.Vertical(alignment);

    private TextLayout Unwrapped(out float scale)
    {
        scale = Scale();
        return Layout(new LayoutKey(text, richText, bold, UiFonts.Version, PixelSize(scale), float.PositiveInfinity, float.PositiveInfinity, UiAlignment.UpperLeft, lineSpacing, breakAtSpacesOnly));
    }

    private LayoutKey Key(float pixelSize, float boxPixels) =>
        new(text, richText, bold, UiFonts.Version, pixelSize, wrap ? boxPixels : float.PositiveInfinity, boxPixels, alignment, lineSpacing, breakAtSpacesOnly);

    private bool Fits(TextLayout layout, float width, float height) =>
        layout.Width + (bold ? TextLayout.BoldOffset(layout.PixelSize) : 0) <= width + 0.5f && layout.Height <= height + 0.5f;

    /// <summary>
    /// The largest pixel size from the natural one down to the least that fits; when none does and
    /// an ellipsis is asked for, the longest start of the text that fits at the least size, with "…".
    /// </summary>
    private TextLayout Fit(in FitKey key)
    {
        Parse();
        var layout = Build(_plain, _spans, key.Text.PixelSize, key.Text);
        for (var smaller = key.Text.PixelSize - 1; smaller >= key.MinPixelSize && !Fits(layout, key.Text.BoxWidth, key.BoxHeight); smaller--)
        {
            layout = Build(_plain, _spans, smaller, key.Text);
        }

        if (!key.Ellipsis || Fits(layout, key.Text.BoxWidth, key.BoxHeight))
        {
            return layout;
        }

        // The longest start that fits with the ellipsis; at least the ellipsis alone.
        var size = layout.PixelSize;
        var (low, high) = (0, _plain.Length);
        var best = Shortened(0, size, key.Text);
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            var candidate = Shortened(middle, size, key.Text);
            if (Fits(candidate, key.Text.BoxWidth, key.BoxHeight))
            {
                (best, low) = (candidate, middle);
            }
            else
            {
                high = middle - 1;
            }
        }

        return best;
    }

    /// <summary>The first <paramref name="length"/> characters (trailing spaces dropped) followed by "…", in the style of the last kept one.</summary>
    private TextLayout Shortened(int length, float pixelSize, in LayoutKey key)
    {
        if (length > 0 && length < _plain.Length && char.IsHighSurrogate(_plain.Span[length - 1]))
        {
            length--;
        }

        var kept = _plain.Span[..length].TrimEnd();
        var spans = new List<TextStyleSpan>();
        TextStyleSpan? last = null;
        foreach (var span in _spans)
        {
            var end = Math.Min(span.Start + span.Length, kept.Length);
            if (span.Start < end)
            {
                last = span with { Length = end - span.Start };
                spans.Add(last.Value);
            }
        }

        spans.Add(last is { } style ? style with { Start = kept.Length, Length = Ellipsis.Length } : new TextStyleSpan(kept.Length, Ellipsis.Length, null, bold, null));
        return Build(string.Concat(kept, Ellipsis).AsMemory(), spans, pixelSize, key);
    }

    private static TextLayout Build(ReadOnlyMemory<char> plain, IReadOnlyList<TextStyleSpan> spans, float pixelSize, in LayoutKey key) =>
        TextLayout.Build(plain, spans, UiFonts.Metrics, pixelSize, key.MaxWidth, key.BoxWidth, key.Alignment, key.LineSpacing, breakAtSpacesOnly: key.BreakAtSpacesOnly);

    private TextLayout Layout(in LayoutKey key)
    {
        _uses++;
        var oldest = 0;
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_layouts[i] is { } cached && _keys[i].Equals(key))
            {
                _lastUse[i] = _uses;
                return cached;
            }

            if (_lastUse[i] < _lastUse[oldest])
            {
                oldest = i;
            }
        }

        Parse();
        var layout = TextLayout.Build(_plain, _spans, UiFonts.Metrics, key.PixelSize, key.MaxWidth, key.BoxWidth, key.Alignment, key.LineSpacing, _layouts[oldest], key.BreakAtSpacesOnly);
        _keys[oldest] = key;
        _layouts[oldest] = layout;
        _lastUse[oldest] = _uses;
        return layout;
    }

    private float Scale() => UiNodes.Get<LayoutRect>(SceneObject)?.Camera?.Scale ?? 1f;

    private float PixelSize(float scale) => MathF.Max(1f, MathF.Round(fontSize * scale));

    private void Parse()
    {
        var current = text ?? string.Empty;
        if (ReferenceEquals(current, _parsedText) && _parsedRich == richText && _parsedBold == bold)
        {
            return;
        }

        _plain = RichTextParser.Parse(current, richText, _spans, ref _plainBuffer);
        if (bold)
        {
            for (var i = 0; i < _spans.Count; i++)
            {
                _spans[i] = _spans[i] with { Bold = true };
            }
        }

        _parsedText = current;
        _parsedRich = richText;
        _parsedBold = bold;
    }

    private readonly record struct LayoutKey(string? Text, bool Rich, bool Bold, int FontVersion, float PixelSize, float MaxWidth, float BoxWidth, UiAlignment Alignment, float LineSpacing, bool BreakAtSpacesOnly);

    private readonly record struct FitKey(LayoutKey Text, float BoxHeight, float MinPixelSize, bool Ellipsis);
}
