/*
 * Sizes and places children in a row or column, the direction coming from MainAxis in the
 * subclass. Arrange and Measure both go through Sizes, which fills _widths and then _heights
 * through AxisSizes; the values hold until the next call on the same group. Arrange shares out
 * free space and places each child, while Measure adds up or takes the largest of the unexpanded
 * sizes. Controlled sizes come from UiLayout, which calls Measure on nested groups, each with its
 * own buffers.
 */
namespace Platform.Engine.UI.Layout;

/// <summary>
/// Children in one row or column with spacing. With child control on an axis the group sets the
/// children's sizes from their preferred sizes; force expansion (or a flexible size) spreads the
/// free space over them. Free space left over is placed by <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    /// <summary>
    /// Indexed like the child list; entries past the current child count are leftovers. Both arrays
    /// grow together, so one length check covers both.
    /// </summary>
    private float[] _widths = new float[8];
    private float[] _heights = new float[8];

    /// <summary>0 for a row, 1 for a column.</summary>
    internal abstract int MainAxis { get; }

    internal override void Arrange(UiRect rect, List<LayoutRect> children)
    {
        var innerWidth = rect.Width - padding.left - padding.right;
        var innerHeight = rect.Height - padding.top - padding.bottom;
        var n = children.Count;
        Sizes(children, innerWidth, innerHeight, true);
        // Picked only after Sizes has run, since it may replace the arrays.
        var main = MainAxis == 0 ? _widths : _heights;
        var mainAvailable = MainAxis == 0 ? innerWidth : innerHeight;
        var total = spacing * Math.Max(0, n - 1);
        for (var i = 0; i < n; i++)
        {
            total += main[i];
        }

        // Free space is clamped at zero, so overflowing children start at the padding and run past
        // the far edge. With 300 available and 220 used, a centred row starts 40 in.
        var offset = MathF.Max(0, mainAvailable - total) * (MainAxis == 0 ? UiAlignments.Horizontal(childAlignment) : UiAlignments.Vertical(childAlignment));
        for (var i = 0; i < n; i++)
        {
            var crossFree = MainAxis == 0 ? innerHeight - _heights[i] : innerWidth - _widths[i];
            var cross = MathF.Max(0, crossFree) * (MainAxis == 0 ? UiAlignments.Vertical(childAlignment) : UiAlignments.Horizontal(childAlignment));
            if (MainAxis == 0)
            {
                Place(children[i], padding.left + offset, padding.top + cross, _widths[i], _heights[i]);
                offset += _widths[i] + spacing;
            }
            else
            {
                Place(children[i], padding.left + cross, padding.top + offset, _widths[i], _heights[i]);
                offset += _heights[i] + spacing;
            }
        }
    }

    internal override float Measure(int axis, float width, bool minimum, List<LayoutRect> children)
    {
        var n = children.Count;
        var innerWidth = width - padding.left - padding.right;
        // Infinite lengths switch off stretching and clamping. For heights the real inner width is
        // passed, so text in a width-controlled column is measured at the width it wraps to.
        Sizes(children, axis == 0 ? float.PositiveInfinity : innerWidth, float.PositiveInfinity, false, minimum);
        var sizes = axis == 0 ? _widths : _heights;
        var result = 0f;
        for (var i = 0; i < n; i++)
        {
            result = axis == MainAxis ? result + sizes[i] : MathF.Max(result, sizes[i]);
        }

        if (axis == MainAxis)
        {
            result += spacing * Math.Max(0, n - 1);
        }

        return result + (axis == 0 ? padding.left + padding.right : padding.top + padding.bottom);
    }

    /// <summary>Child widths then heights (a height may depend on the width, as for wrapped text).</summary>
    private void Sizes(List<LayoutRect> children, float innerWidth, float innerHeight, bool expand, bool minimum = false)
    {
        var n = children.Count;
        if (_widths.Length < n)
        {
            _widths = new float[n * 2];
            _heights = new float[n * 2];
        }

        AxisSizes(children, 0, innerWidth, expand, minimum, _widths);
        AxisSizes(children, 1, innerHeight, expand, minimum, _heights);
    }

    private void AxisSizes(List<LayoutRect> children, int axis, float available, bool expand, bool minimum, float[] sizes)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var n = children.Count;
        var total = spacing * Math.Max(0, n - 1);
        var flexTotal = 0f;
        for (var i = 0; i < n; i++)
        {
            var node = children[i].SceneObject;
            var width = axis == 1 ? _widths[i] : 0;
            float size;
            if (!control)
            {
                // An uncontrolled child keeps its own size. Place leaves both anchors equal, so
                // later passes read back the sizeDelta it wrote; a child with spread anchors uses
                // its last Rect.
                size = axis == 0 ? children[i].Rect.Width : children[i].Rect.Height;
                if (children[i].anchorMin == children[i].anchorMax)
                {
                    size = axis == 0 ? children[i].sizeDelta.X : children[i].sizeDelta.Y;
                }
            }
            else
            {
                size = minimum ? UiLayout.GetMinSize(node, axis, width) : UiLayout.GetPreferredSize(node, axis, width);
            }

            // Across the main axis a child fills the group or is cut to it: with 200 available,
            // 260 becomes 200, and 120 stays 120 unless it expands.
            if (axis != MainAxis && control && float.IsFinite(available))
            {
                var flexible = UiLayout.GetFlexibleSize(node, axis) > 0;
                size = forceExpand || flexible ? available : MathF.Min(size, available);
            }

            sizes[i] = size;
            total += size;
            flexTotal += forceExpand ? 1 : UiLayout.GetFlexibleSize(node, axis);
        }

        // Children are not shrunk to fit: if they need more than is available, they keep their
        // sizes. The flexTotal test also guards the division below.
        if (axis != MainAxis || !control || !expand || !float.IsFinite(available) || available <= total || flexTotal <= 0)
        {
            return;
        }

        // With 300 available, sizes 100 and 50 and spacing 10, extra is 140: force expansion adds
        // 70 to each, while flexible weights 1 and 3 add 35 and 105.
        var extra = available - total;
        for (var i = 0; i < n; i++)
        {
            var weight = forceExpand ? 1 : UiLayout.GetFlexibleSize(children[i].SceneObject, axis);
            sizes[i] += extra * weight / flexTotal;
        }
    }
}
