using System.Globalization;
using House.Presentation;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using TestSupport;
using ZOR.Application;
using ZOR.Presentation;

namespace Desktop.Tests;

/// <summary>
/// The host's input-script player taps stroke pictures and drags a scroll view in the shipped
/// scenes, in the offscreen window, through the same pointer as a player's touches. The points
/// of each script are read from the scene's live layout and hit test, never written as pixels,
/// so the scripts follow the screens wherever their layouts put things.
/// </summary>
public sealed class ScriptedGestureTests
{
    /// <summary>Far more frames than any of these scripts needs; a script still going then has stalled.</summary>
    private const int FrameBound = 600;

    [Fact]
    public void Taps_select_the_puzzle_strokes_under_them_and_a_try_of_nothing_goes_on() => WindowThread.Run(host =>
    {
        CharPuzzleConfig.Reload();
        var scene = new RenderedScene(host, "CharPuzzle");
        var first = StrokePoint(scene, host, 0);
        var third = StrokePoint(scene, host, 2);

        Play(scene, host, "puzzle", "try NoSuchButton", Tap(first), Tap(third));

        var strokes = scene.Find("StrokeArea/Strokes").Children.Select(c => c.GetComponent<StrokeView>()!).ToList();
        Assert.Equal([0, 2], strokes.Where(s => s.GetComponent<Image>()!.color == StrokeView.ColorSelected).Select(s => s.StrokeIndex));
    });

    [Fact]
    public void Drags_scroll_the_house_list_to_its_last_listing_and_a_tap_opens_that_listing() => WindowThread.Run(host =>
    {
        var scene = new RenderedScene(host, "House");
        scene.ClickCentre("Actions/StartDay");
        var view = scene.Get<ScrollView>("HouseList/PanelRoot/Scroll");
        var viewport = scene.ScreenRect("HouseList/PanelRoot/Scroll");
        var content = scene.ScreenRect("HouseList/PanelRoot/Scroll/Content");
        var cards = scene.Find("HouseList/PanelRoot/Scroll/Content").Children.Select(c => c.GetComponent<HouseCardWidget>()!).ToList();
        var range = content.Height - viewport.Height;
        Assert.True(range > 0, $"the day's {cards.Count} listings fit without scrolling ({content.Height} in {viewport.Height})");

        // Each drag moves the list by most of the view's height; enough of them reach the end.
        var (x, low, high) = (viewport.X + (viewport.Width / 2), viewport.Y + (viewport.Height * 0.9f), viewport.Y + (viewport.Height * 0.1f));
        var drags = (int)Math.Ceiling(range / (low - high)) + 1;
        Play(scene, host, "house list", Enumerable.Repeat(Drag(x, low, x, high), drags).ToArray());
        Assert.Equal(0, view.VerticalNormalizedPosition);

        // Now on screen: the last listing's details button, where the layout has moved it.
        var last = cards[^1];
        var details = last.SceneObject.GetComponentsInChildren<Button>().Single(b => !ReferenceEquals(b, last.ViewButton));
        var at = details.GetComponent<LayoutRect>()!.ScreenRect.Center;
        Assert.True(at.Y > viewport.Y && at.Y < viewport.Y + viewport.Height, $"the last listing is not in view at {at}");
        Play(scene, host, "house details", Tap(at));

        Assert.True(scene.Find("Popups/HouseDetail").ActiveInHierarchy);
        Assert.Equal(last.HouseData!.Name, scene.TextOf("Popups/HouseDetail/Panel/Name"));
    });

    /// <summary>
    /// Plays script lines with the host's own player, a frame at a time as the host runs them:
    /// the engine's frame (where the player sets the pointer), then the window's UI with it.
    /// </summary>
    private static void Play(RenderedScene scene, RenderHost host, string name, params string[] lines)
    {
        var runner = new InputScriptRunner(InputScript.Parse(lines, name), name);
        runner.Attach(scene.Runtime, host.Window);
        for (var frame = 0; frame < FrameBound && runner.Pending is not null && !runner.Failed; frame++)
        {
            scene.Clock.Advance(RenderedScene.FrameSeconds);
            scene.Runtime.Tick();
            host.Window.RunOneFrame();
        }

        Assert.False(runner.Failed, $"the {name} script failed");
        Assert.True(runner.Pending is null, $"the {name} script stalled at {runner.Pending}");
    }

    /// <summary>An inner point of a stroke: where a press reaches that stroke, and also a little way round it.</summary>
    private static Vec2 StrokePoint(RenderedScene scene, RenderHost host, int stroke)
    {
        bool Hits(Vec2 p) => host.Window.Ui.ClickTargetAt(p) is StrokeView view && view.StrokeIndex == stroke;
        var area = scene.ScreenRect("StrokeArea/Strokes");
        const float step = 3;
        for (var y = area.Y + step; y < area.Y + area.Height - step; y += step)
        {
            for (var x = area.X + step; x < area.X + area.Width - step; x += step)
            {
                var p = new Vec2(x, y);
                if (Hits(p) && Hits(p + new Vec2(step, 0)) && Hits(p - new Vec2(step, 0)) && Hits(p + new Vec2(0, step)) && Hits(p - new Vec2(0, step)))
                {
                    return p;
                }
            }
        }

        throw new InvalidOperationException($"No point of the character reaches stroke {stroke}.");
    }

    private static string Tap(Vec2 at) => FormattableString.Invariant($"tap {at.X} {at.Y}");

    private static string Drag(float x1, float y1, float x2, float y2) => FormattableString.Invariant($"drag {x1} {y1} {x2} {y2}");
}
