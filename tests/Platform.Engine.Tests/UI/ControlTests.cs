/*
 * Checks the parts of the widgets that hold state: the listener list of UiEvent, the change event
 * of Toggle, and the bounds and fill of Slider. Most tests set properties and read the result
 * directly; the fill test also needs a canvas and a UiSystem.Build, because the fill's rectangle
 * comes from layout.
 */
using Platform.Engine.UI;
using Platform.Engine.UI.Stage;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.Tests.UI;

public sealed class ControlTests
{
    // A failing listener is logged: into an engine of these tests' own, whose log no one reads.
    public ControlTests() => _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [] });

    [Fact]
    public void Click_listeners_are_added_removed_and_cleared()
    {
        var calls = new List<string>();
        var onClick = new UiEvent();
        Action first = () => calls.Add("first");
        onClick.AddListener(first);
        // Stands between the two recording listeners, so "second" appears only if Invoke carries
        // on after an exception.
        onClick.AddListener(() => throw new InvalidOperationException("a failing listener"));
        onClick.AddListener(() => calls.Add("second"));

        onClick.Invoke();
        onClick.RemoveListener(first);
        onClick.Invoke();
        onClick.RemoveAllListeners();
        onClick.Invoke();

        // The first call records both names, the second only "second", and the third nothing.
        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Toggle_raises_its_event_when_set_to_a_new_value_only()
    {
        _ = new EngineRuntime();
        var toggle = new SceneObject("T").AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        toggle.IsOn = true;
        toggle.IsOn = true;
        // Switches the toggle off without an event, which makes the next assignment a real change.
        // Two events remain: the first and the last assignment.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = true;

        Assert.Equal([true, true], seen);
    }

    [Theory]
    [InlineData(0, 100, false, 42.4f, 42.4f)]
    [InlineData(0, 100, false, -2, 0)]
    [InlineData(0, 100, false, 120, 100)]
    [InlineData(0, 10, true, 4.6f, 5)]
    public void Slider_keeps_its_value_within_bounds(float min, float max, bool whole, float set, float expected)
    {
        _ = new EngineRuntime();
        var slider = new SceneObject("S").AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Slider_fill_follows_the_value()
    {
        var canvas = UiFixture.Canvas();
        var node = UiFixture.Box(canvas, "Slider", 0, 0, 400, 20);
        var slider = node.AddComponent<Slider>();
        var fill = new SceneObject("Fill", node).AddComponent<LayoutRect>();
        slider.fillRect = fill;
        // The bound is set before the value, which is kept within it. The slider is 400 wide, and
        // 25 of 100 fills a quarter of that: 100.
        slider.maxValue = 100;
        slider.Value = 25;

        new UiSystem().Build([canvas], 540, 960);

        Assert.Equal(100, fill.Rect.Width, 3);
    }
}
