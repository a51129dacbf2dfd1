/*
 * Exercises the block dialog without a window: the tests call its show methods, then read its
 * texts, button visibility and click effects directly. CreateView starts an engine on a manual
 * clock, ticks it once and builds the dialog from the fixture's template. No session runtime or
 * service takes part.
 */
using Platform.Engine;
using Platform.Engine.Timing;
using Platform.Engine.UI.Input;

namespace VASK.AOT.Bootstrap.Tests.SessionRuntime;

/// <summary>The block dialog's presets, buttons and end-time text, on the built-in template.</summary>
public sealed class BlockViewTests
{
    /// <summary>
    /// A time without an offset is read as UTC: 20:15 becomes 04:15 the next day. With -05:00,
    /// 23:59 is 04:59 UTC and so 12:59 in Beijing. Unreadable, blank or null input gives an empty
    /// text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("2025-05-01T00:00:00Z", "2025-05-01 08:00 北京时间")]
    [InlineData("2025-05-01T10:30:00+08:00", "2025-05-01 10:30 北京时间")]
    [InlineData("2025-05-01T20:15:00", "2025-05-02 04:15 北京时间")]
    [InlineData("2025-12-31T23:59:00-05:00", "2026-01-01 12:59 北京时间")]
    [InlineData("soon", "")]
    [InlineData(" ", "")]
    [InlineData(null, "")]
    public void End_times_read_in_Beijing_time(string? value, string expected)
        => Assert.Equal(expected, VaskSessionBlockView.FormatBeijingTime(value));

    [Fact]
    public void A_restricted_dialog_without_texts_uses_its_own_and_an_absent_action_hides_its_button()
    {
        var (engine, view) = CreateView();
        Assert.False(view.IsShown);
        Assert.Equal(VaskSessionBlockView.ObjectName, view.SceneObject.Root.Name);
        Assert.True(view.SceneObject.Root.IsPersistent);

        // A blank title, a null message and an unreadable end time together: the first two fall
        // back to built-in texts and the last adds no line to the body.
        view.ShowRestricted(" ", null, "not a time", () => { }, null);

        Assert.True(view.IsShown);
        Assert.Equal(("暂时无法登录", "当前账号暂时无法登录。"), (view.TitleText, view.BodyText));
        Assert.Equal((true, false), (view.PrimaryButton!.SceneObject.ActiveSelf, view.SecondaryButton!.SceneObject.ActiveSelf));
        view.ShowConnecting();
        Assert.Equal(("正在重新登录", false, false), (view.TitleText, view.PrimaryButton.SceneObject.ActiveSelf, view.SecondaryButton.SceneObject.ActiveSelf));
        view.Hide();
        Assert.False(view.IsShown);
        // Keeps the engine reachable to the end of the test, as nothing else here uses it after
        // creation.
        GC.KeepAlive(engine);
    }

    [Fact]
    public void A_button_acts_once_per_showing_and_showing_again_rearms_it()
    {
        var (engine, view) = CreateView();
        var retries = 0;
        var click = (IPointerClickHandler)view.PrimaryButton!;

        // The first click counts and the second is ignored; showing again allows one more, which
        // gives 2.
        view.ShowNetworkIssue(() => retries++, () => { });
        click.OnPointerClick(new PointerEvent());
        click.OnPointerClick(new PointerEvent());
        view.ShowNetworkIssue(() => retries++, () => { });
        click.OnPointerClick(new PointerEvent());

        Assert.Equal(2, retries);
        // Showing twice must replace the listener, not add one, or a single click would act twice.
        Assert.Equal(1, view.PrimaryButton!.onClick.ListenerCount);
        Assert.Throws<ArgumentNullException>(() => VaskSessionBlockView.Create(null));
        GC.KeepAlive(engine);
    }

    private static (EngineRuntime Engine, VaskSessionBlockView View) CreateView()
    {
        var engine = new EngineRuntime(new EngineRuntimeOptions { Clock = new ManualEngineClock() });
        engine.Tick();
        return (engine, VaskSessionBlockView.Create(RuntimeFixture.Template));
    }
}
