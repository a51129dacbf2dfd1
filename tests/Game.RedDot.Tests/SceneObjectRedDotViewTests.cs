/*
 * Checks that SceneObjectRedDotView switches the active flag of the object it wraps, and does
 * nothing for a destroyed or absent one.
 */
using Game.RedDot.Presentation;
using Platform.Engine;

namespace Game.RedDot.Tests;

public class SceneObjectRedDotViewTests
{
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void SetVisible_sets_the_objects_own_flag(bool initiallyActive, bool visible, bool expected)
    {
        var parent = new SceneObject("Panel");
        // With an inactive parent, only the dot's own flag can become true, so the test must read
        // ActiveSelf.
        parent.SetActive(false);
        var dot = new SceneObject("Dot", parent);
        dot.SetActive(initiallyActive);

        new SceneObjectRedDotView(dot).SetVisible(visible);

        Assert.Equal(expected, dot.ActiveSelf);
        Assert.False(parent.ActiveSelf);
    }

    [Fact]
    public void Destroyed_or_missing_object_is_left_alone()
    {
        var dot = new SceneObject("Dot");
        // The flag starts false, so a SetVisible(true) that got through to the destroyed object
        // would show.
        dot.SetActive(false);
        MarkDestroyed(dot);

        new SceneObjectRedDotView(dot).SetVisible(true);
        // For a missing object the check is simply that no exception is thrown.
        new SceneObjectRedDotView(null).SetVisible(true);

        Assert.False(dot.ActiveSelf);
    }

    // The engine marks objects destroyed at the end of a frame; without a frame loop here the
    // flag is set directly.
    private static void MarkDestroyed(SceneObject sceneObject) =>
        typeof(SceneObject).GetProperty(nameof(SceneObject.IsAlive))!.SetValue(sceneObject, false);
}
