/*
 * Builds a frame in fixed steps: collect the canvases that draw as layers, sort them, lay out the
 * root ones, then walk each layer's tree to fill the draw list and the hit list together. Both
 * lists are in drawing order, so HitTest reads its list backwards to find what is on top. Run
 * dispatches the pointer only after the build, so a press meets this frame's layout, and layout
 * changes made by handlers reach the lists in the next build.
 */
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Layout;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.UI.Stage;

/// <summary>
/// The UI stage of a frame: lays out every canvas under the given roots, builds the draw list in
/// draw order (canvases by sorting order, then sibling order) and dispatches the pointer against
/// what was drawn, topmost first.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _layers = new();
    private readonly List<HitEntry> _hits = new();
    private readonly PointerDispatcher _pointer = new();

    public DrawList DrawList { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Runs the stage for one frame.</summary>
    public void Run(IReadOnlyList<SceneObject> roots, int screenWidth, int screenHeight, in PointerState pointer)
    {
        Build(roots, screenWidth, screenHeight);
        _pointer.Dispatch(pointer, this);
    }

    /// <summary>Lays out and builds the draw list without input.</summary>
    public void Build(IReadOnlyList<SceneObject> roots, int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _layers.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
            {
                CollectCanvases(roots[i], false);
            }
        }

        SortLayers();
        // Every root is laid out before the first layer is emitted, because Emit reads the
        // rectangles and cameras updated here.
        for (var i = 0; i < _layers.Count; i++)
        {
            var canvas = _layers[i];
            if (canvas.IsRoot)
            {
                canvas.Camera.Update(canvas.referenceWidth, canvas.referenceHeight, screenWidth, screenHeight);
                UiLayout.LayoutCanvas(canvas);
            }
        }

        DrawList.Begin();
        _hits.Clear();
        for (var i = 0; i < _layers.Count; i++)
        {
            EmitLayer(_layers[i]);
        }

        DrawList.End();
    }

    /// <summary>What a press released at the screen point would click: the first enabled click handler from the topmost hit towards the root.</summary>
    public IPointerClickHandler? ClickTargetAt(Vec2 screenPoint) => PointerDispatcher.Find<IPointerClickHandler>(HitTest(screenPoint, out _));

    /// <summary>The object of the topmost graphic under a screen point that catches presses, and its canvas camera.</summary>
    public SceneObject? HitTest(Vec2 screenPoint, out UiCamera? camera)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            // The clip is in screen pixels but the rectangle is in canvas units, so the point is
            // converted only for the second test, with the entry's own camera.
            if (hit.Clipped && !hit.Clip.Contains(screenPoint.X, screenPoint.Y))
            {
                continue;
            }

            var point = hit.Camera.ToLayout(screenPoint);
            if (hit.Rect.Contains(point.X, point.Y) && hit.Graphic.HitsAt(point, hit.Rect))
            {
                camera = hit.Camera;
                return hit.Graphic.SceneObject;
            }
        }

        camera = null;
        return null;
    }

    private void CollectCanvases(SceneObject node, bool inCanvas)
    {
        var canvas = UiNodes.GetEnabled<Canvas>(node);
        // A canvas nested in another becomes a layer only with overrideSorting; otherwise it is
        // drawn in its place within the enclosing layer. A disabled canvas counts as absent, so
        // one below it can be the outermost.
        if (canvas is not null && (!inCanvas || canvas.overrideSorting))
        {
            _layers.Add(canvas);
        }

        inCanvas |= canvas is not null;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                CollectCanvases(children[i], inCanvas);
            }
        }
    }

    /// <summary>Stable insertion sort by sorting order (scene order breaks ties); no allocation.</summary>
    private void SortLayers()
    {
        for (var i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            var j = i - 1;
            // The strict comparison keeps equal orders in scene order: 2, 0, 2, 1 becomes 0, 1, 2,
            // 2 with the first 2 still ahead of the second.
            while (j >= 0 && _layers[j].sortingOrder > item.sortingOrder)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }

            _layers[j + 1] = item;
        }
    }

    /// <summary>
    /// Emit skips a separately sorted canvas when it walks the enclosing layer, so the opacity and
    /// input blocking of groups above it are gathered here: two ancestors at 0.5 give 0.25. The
    /// canvas's own group is left to Emit, or it would count twice. Clips of ancestors are not
    /// inherited.
    /// </summary>
    private void EmitLayer(Canvas canvas)
    {
        var alpha = 1f;
        var blocks = true;
        for (var node = canvas.SceneObject.Parent; node is not null; node = node.Parent)
        {
            var group = UiNodes.GetEnabled<CanvasGroup>(node);
            if (group is not null)
            {
                alpha *= group.alpha;
                blocks &= group.blocksInput;
            }
        }

        DrawList.Add(new DrawCommand(DrawKind.Clip, default, default, Unclipped: true));
        Emit(canvas.SceneObject, canvas, alpha, blocks, default, false, new UiRect(0, 0, canvas.referenceWidth, canvas.referenceHeight));
    }

    private void Emit(SceneObject node, Canvas layer, float alpha, bool blocks, UiRect clip, bool clipped, UiRect parentRect)
    {
        var canvas = UiNodes.GetEnabled<Canvas>(node);
        if (canvas is not null && !ReferenceEquals(canvas, layer) && canvas.overrideSorting)
        {
            // This subtree has a layer of its own; going on would draw it twice.
            return;
        }

        var group = UiNodes.GetEnabled<CanvasGroup>(node);
        if (group is not null)
        {
            alpha *= group.alpha;
            blocks &= group.blocksInput;
        }

        var camera = layer.Camera;
        // An object without a layout rectangle takes its parent's and hands it on to its children.
        var rect = UiNodes.Get<LayoutRect>(node)?.Rect ?? parentRect;
        UiNodes.GetEnabled<Selectable>(node)?.ApplyTint();
        var graphic = UiNodes.GetEnabled<Graphic>(node);
        if (graphic is not null)
        {
            // The graphic comes before this node's own clip, so that clip limits only the
            // children. Its hit entry is added even when EmitGraphic draws nothing, so a fully
            // transparent graphic can still catch presses.
            EmitGraphic(graphic, rect, camera, alpha);
            if (graphic.catchesTouches && blocks)
            {
                _hits.Add(new HitEntry(graphic, rect, clip, clipped, camera));
            }
        }

        var clipsHere = Clips(node);
        var childClip = clip;
        if (clipsHere)
        {
            var screen = camera.ToScreen(rect);
            // A clip command replaces the one before it, so the child clip must already include
            // the outer one: x from 50 to 150 inside 0 to 100 leaves 50 to 100.
            childClip = clipped ? screen.Intersect(clip) : screen;
            DrawList.Add(new DrawCommand(DrawKind.Clip, childClip, default));
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Emit(children[i], layer, alpha, blocks, childClip, clipped || clipsHere, rect);
            }
        }

        if (clipsHere)
        {
            // Puts the outer clip back for the siblings that follow, or lifts clipping when there
            // was none.
            DrawList.Add(new DrawCommand(DrawKind.Clip, clip, default, Unclipped: !clipped));
        }
    }

    private void EmitGraphic(Graphic graphic, UiRect rect, UiCamera camera, float alpha)
    {
        var c = graphic.color;
        var t = graphic.StateTint;
        // Alpha multiplies through: colour 0.8, tint 0.5 and group 0.5 give 0.2.
        var color = new ColorRgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var screen = camera.ToScreen(rect);
        var scale = camera.Scale;
        switch (graphic)
        {
            // Must stay the first image case, since those below rely on a sprite being set. The
            // radius becomes pixels here (8 units at scale 1.5 is 12), while slice borders stay in
            // sprite pixels and travel with the scale.
            case Image image when image.sprite is null:
                DrawList.Add(new DrawCommand(DrawKind.Quad, screen, color, Radius: image.cornerRadius * scale));
                break;
            case Image image when image.type == ImageKind.Sliced:
                var border = new UiRect(image.borderLeft, image.borderTop, image.borderRight, image.borderBottom);
                DrawList.Add(new DrawCommand(DrawKind.SlicedSprite, screen, color, image.sprite, Border: border, Scale: scale));
                break;
            case Image image:
                DrawList.Add(new DrawCommand(DrawKind.Sprite, screen, color, image.sprite));
                break;
            case Text text when !string.IsNullOrEmpty(text.text):
                var layout = text.LayoutFor(rect.Width, rect.Height);
                DrawList.Add(new DrawCommand(DrawKind.Text, screen, color, Text: layout, TextOffsetY: text.VerticalOffset(layout, screen.Height)));
                break;
        }
    }

    /// <summary>
    /// Tells whether a node clips its children: through a RectClip, through its own scroll view
    /// when the viewport is unset or is this node, or as the viewport of its direct parent's scroll
    /// view.
    /// </summary>
    private static bool Clips(SceneObject node)
    {
        if (UiNodes.GetEnabled<RectClip>(node) is not null)
        {
            return true;
        }

        var scroll = UiNodes.GetEnabled<ScrollView>(node);
        if (scroll is not null && (scroll.viewport is null || ReferenceEquals(scroll.viewport.SceneObject, node)))
        {
            return true;
        }

        var parentScroll = node.Parent is null ? null : UiNodes.GetEnabled<ScrollView>(node.Parent);
        return parentScroll?.viewport is not null && ReferenceEquals(parentScroll.viewport.SceneObject, node);
    }
}
