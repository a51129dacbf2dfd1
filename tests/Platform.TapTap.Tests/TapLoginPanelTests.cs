/*
 * Drives the login panel through a real engine without a window: a login is started, frames are
 * run until the panel opens, buttons are pressed through their click events, and more frames run
 * until the login ends. The engine's synchronization context is installed on the test's thread, so
 * work posted there moves on only while Pump ticks the engine.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace Platform.TapTap.Tests;

/// <summary>The login panel on an engine without a window: the main thread is the test's, pumped by frames.</summary>
public sealed class TapLoginPanelTests(TapServicesFixture fixture) : IClassFixture<TapServicesFixture>
{
    [Theory]
    [InlineData("Confirm", "tap-open-0003")]
    [InlineData("Cancel", null)]
    public async Task The_panel_lists_the_accounts_above_every_canvas_and_answers_the_login(string press, string? signedIn)
    {
        var previous = SynchronizationContext.Current;
        var engine = new EngineRuntime(new EngineRuntimeOptions { PersistentDataPath = fixture.NewFolder() });
        SynchronizationContext.SetSynchronizationContext(engine.SynchronizationContext);
        try
        {
            using var sdk = fixture.Sdk(approvedAccount: null);
            var login = sdk.Login.LoginAsync(["basic_info", "public_profile"]);
            var panel = Pump(engine, () => TapLoginPanel.Open);
            Assert.Equal(["星野", "青禾", "子墨"], panel.Choices.Select(c => c.Name));
            Assert.Equal(0, panel.SelectedIndex);
            var canvas = panel.SceneObject.GetComponent<Canvas>()!;
            Assert.True(canvas.sortingOrder > 30000 && canvas.overrideSorting && panel.SceneObject.IsPersistent);

            // The index counts from zero: Account_2 is the third choice, 子墨, whose open id the
            // Confirm case expects.
            panel.SceneObject.FindChild("Panel/Accounts/Account_2")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(2, panel.SelectedIndex);
            panel.SceneObject.FindChild("Panel/Buttons/" + press)!.GetComponent<Button>()!.onClick.Invoke();
            // The login must be finished before it is awaited, since awaiting it earlier would
            // stop the frames it depends on. The task itself serves as the non-null value Pump
            // waits for.
            _ = Pump(engine, () => login.IsCompleted ? login : null);

            if (signedIn is null)
            {
                Assert.Equal(TapException.Cancelled, (await Assert.ThrowsAsync<TapException>(() => login)).Code);
                Assert.Null(await sdk.Login.GetCurrentAccountAsync());
            }
            else
            {
                Assert.Equal(signedIn, (await login).OpenId);
            }

            Assert.Null(TapLoginPanel.Open);
        }
        finally
        {
            // The thread goes back to the test runner, which must not be left with the context of
            // an engine nobody ticks.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs frames (the network is real) until the value appears, with a generous bound.</summary>
    private static T Pump<T>(EngineRuntime engine, Func<T?> probe)
        where T : class
    {
        // A frame runs before each probe, and null means not yet, hence the class constraint. The
        // short sleep gives the network time between frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            engine.Tick();
            if (probe() is { } value)
            {
                return value;
            }

            Thread.Sleep(2);
        }

        throw new TimeoutException("The condition did not come true.");
    }
}
