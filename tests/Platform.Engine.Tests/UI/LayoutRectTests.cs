/*
 * Checks the arithmetic that turns anchors, pivot, position and size into a rectangle, and the
 * camera that maps layout units to window pixels. The LayoutRect tests call Compute with a fixed
 * parent, so no canvas or layout pass takes part. Layout coordinates grow upwards and screen
 * coordinates downwards.
 */
using Platform.Engine.UI;

namespace Platform.Engine.Tests.UI;

public sealed class LayoutRectTests
{
    private static readonly UiRect Parent = new(0, 0, 400, 200);

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot point of that size
    /// sits at the anchors plus anchoredPosition. In the fourth row both anchors are the corner
    /// (400, 200), so the pivot lies at (390, 190), and half of 32 less gives 374 and 174.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, width, height (y up)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -50f, 20f, 25f, 360f, 150f)]
    [InlineData(1f, 1f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, 32f, 32f, 374f, 174f, 32f, 32f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 20f, 100f, 36f, 150f, 20f, 100f, 36f)]
    [InlineData(0.1f, 0.55f, 0.9f, 0.85f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 40f, 110f, 320f, 60f)]
    public void Rectangle_follows_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        _ = new EngineRuntime();
        var rect = new SceneObject("R").AddComponent<LayoutRect>();
        rect.anchorMin = new Vec2(minX, minY);
        rect.anchorMax = new Vec2(maxX, maxY);
        rect.pivot = new Vec2(pivotX, pivotY);
        rect.anchoredPosition = new Vec2(posX, posY);
        rect.sizeDelta = new Vec2(sizeX, sizeY);

        Assert.Equal(new UiRect(x, y, width, height), rect.Compute(Parent));
    }

    [Fact]
    public void Offsets_set_the_corners_relative_to_the_anchors()
    {
        _ = new EngineRuntime();
        var rect = new SceneObject("R").AddComponent<LayoutRect>();
        rect.Stretch();
        rect.OffsetMin = new Vec2(20, 25);
        rect.OffsetMax = new Vec2(-20, -25);

        Assert.Equal(new UiRect(20, 25, 360, 150), rect.Compute(Parent));
        // Read back after both are set: setting the upper corner must not have moved the lower
        // one.
        Assert.Equal(new Vec2(20, 25), rect.OffsetMin);
        Assert.Equal(new Vec2(-20, -25), rect.OffsetMax);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios, and the space left over is halved. For 1000 x
    /// 960 that is min(0.93, 0.5) = 0.5, so 540 pixels are used and (1000 - 540) / 2 = 230 stay
    /// free on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void Canvas_scales_the_reference_into_the_window_letterboxed(int screenWidth, int screenHeight, float scale, float offsetX, float offsetY)
    {
        var camera = new UiCamera();
        camera.Update(1080, 1920, screenWidth, screenHeight);

        Assert.Equal((scale, offsetX, offsetY), (camera.Scale, camera.OffsetX, camera.OffsetY));
        // This square touches the top of the 1920-unit layout, so on screen it starts right at the
        // offset.
        var screen = camera.ToScreen(new UiRect(0, 1820, 100, 100));
        Assert.Equal(new UiRect(offsetX, offsetY, 50, 50), screen);
        Assert.Equal(new Vec2(50, 1870), camera.ToLayout(new Vec2(offsetX + 25, offsetY + 25)));
    }
}
