/*
 * Walks a UI tree from the top, giving each LayoutRect its rectangle and camera, and answers the
 * size queries of groups and fitters. LayoutCanvas or RebuildNow starts the walk; LayoutNode sets
 * one object's rectangle, then LayoutChildren arranges and visits what is below, so children
 * always compute from a parent area already set. The size getters recurse through
 * LayoutGroup.Measure into the children. Results are stored in the components, not here.
 */
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.UI.Layout;

/// <summary>
/// The layout pass: rectangles from anchors, content-size fitting, layout groups and scroll
/// content, top-down; and the preferred, least and flexible sizes that layout groups and fitters read.
/// </summary>
public static class UiLayout
{
    /// <summary>Lays out an object's subtree at once, inside its parent's last rectangle.</summary>
    public static void RebuildNow(LayoutRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var node = rect.SceneObject;
        var canvas = UiNodes.GetInParents<Canvas>(node);
        var camera = rect.Camera ?? canvas?.Camera ?? new UiCamera();
        var parentRect = node.Parent is null ? default : UiNodes.Get<LayoutRect>(node.Parent)?.Rect ?? default;
        if (canvas is not null && ReferenceEquals(canvas.SceneObject, node) && canvas.IsRoot)
        {
            LayoutCanvas(canvas);
            return;
        }

        // The parent's group does not run again here, so siblings keep their places even if this
        // object changes size.
        LayoutNode(node, parentRect, camera);
    }

    /// <summary>The preferred size along an axis (0 width, 1 height; a height at a width).</summary>
    public static float GetPreferredSize(SceneObject node, int axis, float width)
    {
        var element = UiNodes.GetEnabled<LayoutElement>(node);
        // The minimum is a floor for every source below: preferredWidth 50 with minWidth 80 gives
        // 80. The first source present wins, in the order LayoutElement, group, text, sprite.
        var min = GetMinSize(node, axis, width);
        var preferred = element is null ? -1 : axis == 0 ? element.preferredWidth : element.preferredHeight;
        if (preferred >= 0)
        {
            return MathF.Max(preferred, min);
        }

        var group = UiNodes.GetEnabled<LayoutGroup>(node);
        if (group is not null)
        {
            return MathF.Max(min, group.Measure(axis, width, false, group.CollectChildren()));
        }

        var text = UiNodes.GetEnabled<Text>(node);
        if (text is not null)
        {
            return MathF.Max(min, axis == 0 ? text.PreferredWidth : text.GetPreferredHeight(width));
        }

        var image = UiNodes.GetEnabled<Image>(node);
        if (image?.sprite is not null)
        {
            return MathF.Max(min, axis == 0 ? image.sprite.Width : image.sprite.Height);
        }

        return min;
    }

    /// <summary>
    /// Without a LayoutElement minimum or a group the result is 0, even for text and images. An
    /// explicit 0 counts as set and hides the group's measure.
    /// </summary>
    public static float GetMinSize(SceneObject node, int axis, float width)
    {
        var element = UiNodes.GetEnabled<LayoutElement>(node);
        var min = element is null ? -1 : axis == 0 ? element.minWidth : element.minHeight;
        if (min >= 0)
        {
            return min;
        }

        var group = UiNodes.GetEnabled<LayoutGroup>(node);
        return group is null ? 0 : group.Measure(axis, width, true, group.CollectChildren());
    }

    /// <summary>
    /// The weight comes from a LayoutElement alone; a missing element or a negative value gives 0.
    /// </summary>
    public static float GetFlexibleSize(SceneObject node, int axis)
    {
        var element = UiNodes.GetEnabled<LayoutElement>(node);
        var flexible = element is null ? -1 : axis == 0 ? element.flexibleWidth : element.flexibleHeight;
        return MathF.Max(0, flexible);
    }

    /// <summary>Lays out a root canvas over its reference area.</summary>
    internal static void LayoutCanvas(Canvas canvas)
    {
        var node = canvas.SceneObject;
        var area = new UiRect(0, 0, canvas.referenceWidth, canvas.referenceHeight);
        var rect = UiNodes.Get<LayoutRect>(node);
        // The root takes the reference area as it is; its anchors and any ContentSizeFitter are
        // not consulted.
        if (rect is not null)
        {
            rect.Camera = canvas.Camera;
            rect.Rect = area;
        }

        LayoutChildren(node, area, canvas.Camera);
    }

    internal static void LayoutNode(SceneObject node, UiRect parentRect, UiCamera camera)
    {
        var rect = UiNodes.Get<LayoutRect>(node);
        var area = parentRect;
        if (rect is not null)
        {
            rect.Camera = camera;
            // Fitting comes before Compute because it writes the sizeDelta that Compute reads. It
            // also overrides a size the parent's group has just set.
            var fitter = UiNodes.GetEnabled<ContentSizeFitter>(node);
            if (fitter is not null)
            {
                Fit(fitter, rect, parentRect);
            }

            area = rect.Compute(parentRect);
            rect.Rect = area;
        }

        LayoutChildren(node, area, camera);
    }

    private static void LayoutChildren(SceneObject node, UiRect area, UiCamera camera)
    {
        var nested = UiNodes.GetEnabled<Canvas>(node);
        if (nested is not null)
        {
            nested.Camera = camera;
        }

        var selectable = UiNodes.GetEnabled<Selectable>(node);
        selectable?.BeforeLayout();
        // Arrange must run before the loop, since it writes the anchors, sizes and positions from
        // which LayoutNode computes each child. Children with ignoreLayout are skipped by the
        // group but still visited by the loop, using their own anchors.
        var group = UiNodes.GetEnabled<LayoutGroup>(node);
        group?.Arrange(area, group.CollectChildren());
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                LayoutNode(children[i], area, camera);
            }
        }

        // PlaceContent is called after the loop, when the active children have this pass's
        // rectangles. If it returns true, the content's subtree is laid out inside its own
        // parent's Rect, which need not be this node's.
        var scroll = UiNodes.GetEnabled<ScrollView>(node);
        if (scroll?.content is not null && scroll.PlaceContent())
        {
            var content = scroll.content.SceneObject;
            var parent = content.Parent is null ? null : UiNodes.Get<LayoutRect>(content.Parent);
            LayoutNode(content, parent?.Rect ?? area, camera);
        }
    }

    private static void Fit(ContentSizeFitter fitter, LayoutRect rect, UiRect parentRect)
    {
        var node = rect.SceneObject;
        if (fitter.horizontalFit != FitMode.Unconstrained)
        {
            var size = fitter.horizontalFit == FitMode.MinSize ? GetMinSize(node, 0, 0) : GetPreferredSize(node, 0, 0);
            // Compute adds the anchors' span to sizeDelta, so the span is taken off here:
            // stretched across a parent 400 wide, a size of 250 needs sizeDelta.X = -150.
            rect.sizeDelta = rect.sizeDelta with { X = size - ((rect.anchorMax.X - rect.anchorMin.X) * parentRect.Width) };
        }

        if (fitter.verticalFit != FitMode.Unconstrained)
        {
            // Read after the horizontal fit, because the height of wrapped text or a flexible grid
            // depends on the final width.
            var width = rect.Compute(parentRect).Width;
            var size = fitter.verticalFit == FitMode.MinSize ? GetMinSize(node, 1, width) : GetPreferredSize(node, 1, width);
            rect.sizeDelta = rect.sizeDelta with { Y = size - ((rect.anchorMax.Y - rect.anchorMin.Y) * parentRect.Height) };
        }
    }
}
