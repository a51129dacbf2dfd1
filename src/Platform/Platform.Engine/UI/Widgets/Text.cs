using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.TextShaping;

namespace Platform.Engine.UI.Widgets;

/// <summary>
/// A text element: size (canvas units per em), colour, alignment, bold, wrapping and rich-text
/// markup (colour, bold and link tags; see <see cref="RichTextParser"/>). Set <see cref="richText"/>
/// to false for text from outside, so that its angle brackets show as they are.
/// </summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public float fontSize = 14;
    public UiAlignment alignment = UiAlignment.UpperLeft;
    public bool bold;
    public bool wrap = true;
    public bool richText = true;
    public float lineSpacing = 1f;

    private readonly List<TextStyleSpan> _spans = new();
    private string? _parsedText;
    private bool _parsedRich;
    private bool _parsedBold;
    private string _plain = string.Empty;
    // A few recent layouts: unwrapped, at the width a layout group measures with, at the drawn
    // width. The one used longest ago is laid out again in place when the text changes, so a
    // changed text reuses its buffers; the one a frame draws is always among the recent ones.
    private readonly LayoutKey[] _keys = new LayoutKey[4];
    private readonly TextLayout?[] _layouts = new TextLayout?[4];
    private readonly long[] _lastUse = new long[4];
    private long _uses;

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

        var layout = ForBox(box.Width, out var scale);
        var x = (point.X - box.X) * scale;
        var y = (box.YMax - point.Y) * scale;
        return layout.FindLinkAt(x, y, VerticalOffset(layout, box.Height * scale));
    }

    /// <summary>The layout for drawing in a box of the given width (canvas units).</summary>
    internal TextLayout ForBox(float boxWidth, out float scale)
    {
        scale = Scale();
        var boxPixels = boxWidth * scale;
        return Layout(new LayoutKey(text, richText, bold, UiFonts.Version, PixelSize(scale), wrap ? boxPixels : float.PositiveInfinity, boxPixels, alignment, lineSpacing));
    }

    /// <summary>Pixels from the box's top to the first line for the vertical alignment.</summary>
    internal float VerticalOffset(TextLayout layout, float boxHeightPixels) =>
        (boxHeightPixels - layout.Height) * UiAlignments.Vertical(alignment);

    private TextLayout Unwrapped(out float scale)
    {
        scale = Scale();
        return Layout(new LayoutKey(text, richText, bold, UiFonts.Version, PixelSize(scale), float.PositiveInfinity, float.PositiveInfinity, UiAlignment.UpperLeft, lineSpacing));
    }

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
        var layout = TextLayout.Build(_plain, _spans, UiFonts.Metrics, key.PixelSize, key.MaxWidth, key.BoxWidth, key.Alignment, key.LineSpacing, _layouts[oldest]);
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

        _plain = RichTextParser.Parse(current, richText, _spans);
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

    private readonly record struct LayoutKey(string? Text, bool Rich, bool Bold, int FontVersion, float PixelSize, float MaxWidth, float BoxWidth, UiAlignment Alignment, float LineSpacing);
}
