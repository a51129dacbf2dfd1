/*
 * Drives SceneTransitionService through a fake scene package and an engine whose clock moves only
 * when a test steps a frame. A test starts a transition, sets what the fake load reports, steps
 * frames through the host, then reads the returned task, the overlay, the log and the requested
 * scene names. xUnit builds a new instance for each test case, but the service is static, so the
 * host resets it at both ends and the shared collection keeps the tests from overlapping.
 */
using System.Reflection;
using Platform.Engine.UI;
using QEN.Game.Presentation.Shared;

namespace QEN.Game.AOT.SceneTransition.Tests;

[Collection(SceneTransitionCollection.Name)]
public sealed class SceneTransitionServiceTests : IDisposable
{
    private readonly TransitionHost _host = new();
    private readonly FakeScenePackage _package = new();

    /// <summary>
    /// Field initializers run before this body, so the host has already reset the service. Setting
    /// the lookup any earlier would lose it, because the reset puts the content manager's lookup
    /// back.
    /// </summary>
    public SceneTransitionServiceTests() => SceneTransitionService.PackageLookup = _ => _package;

    /// <summary>
    /// Several tests end with a transition still running; the reset here keeps it and the fake
    /// lookup out of the next test.
    /// </summary>
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_built_in_overlay_draws_above_the_scenes_with_its_progress_label()
    {
        // No frame is stepped here: the overlay and its label must exist as soon as the call
        // returns.
        _ = SceneTransitionService.LoadSceneWithLoadingAsync("home");

        var canvas = _host.Overlay!.GetComponentInChildren<Canvas>(includeInactive: true)!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(5000, canvas.sortingOrder);
        Assert.Equal("加载中 0%", _host.OverlayTexts.Single(t => t.SceneObject.Name == "ProgressText").text);
    }

    [Theory]
    [InlineData("failed handle", "scene file damaged")]
    [InlineData("no handle", "LoadSceneAsync returned a null handle.")]
    [InlineData("package raises", "disk gone")]
    public void Three_failed_attempts_wait_a_quarter_second_of_real_time_between_them(string what, string error)
    {
        // Each case fails an attempt by a different route: a handle that reports failure, no
        // handle at all, or an exception out of the package. All must lead to the same retries and
        // messages.
        _package.Start = what switch
        {
            "failed handle" => _ => FakeSceneLoad.Failing(error),
            "no handle" => _ => null,
            _ => _ => throw new IOException(error),
        };
        _host.Runtime.TimeScale = 0; // the retry wait counts real time, not game time

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        Assert.True(SceneTransitionService.IsLoading, what);
        _host.Frame();
        Assert.Single(_package.Requested);

        // The wait is bracketed from both sides: 0.2 s after the last attempt is still short of
        // 0.25 s, so the count stays, and another 0.06 s makes 0.26 s, so the next attempt starts.
        for (var attempt = 2; attempt <= 3; attempt++)
        {
            _host.Frame(0.2);
            Assert.Equal(attempt - 1, _package.Requested.Count);
            _host.Frame(0.06);
            Assert.Equal(attempt, _package.Requested.Count);
        }

        // No wait after the third attempt: the transition has failed in the same frame.
        var failure = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().GetResult());
        // GetResult rethrows the task's own exception without an AggregateException around it, so
        // the exact type and text can be compared. The text ends with the error of the failed
        // attempts.
        Assert.Equal($"[SceneTransitionService] Failed to load scene 'home' from Content after 3 attempts. {error}", failure.Message);
        Assert.False(SceneTransitionService.IsLoading);
        Assert.False(_host.Overlay!.ActiveSelf);
        // The third attempt is logged like the others, although no retry follows it.
        Assert.Equal(
            new[] { 1, 2, 3 }.Select(n => $"[SceneTransitionService] Content scene load failed. scene=home, attempt={n}/3, error={error}"),
            _host.Warnings);
        Assert.Contains(_host.Errors, e => e.Contains(failure.Message, StringComparison.Ordinal));
        // A handle whose load failed still has to be released.
        Assert.All(_package.Loads, l => Assert.True(l.Released));
        // A full second is four times the retry wait, so a fourth attempt would show up in the
        // count.
        _host.Frame(1);
        Assert.Equal(3, _package.Requested.Count);
    }

    [Fact]
    public void A_successful_transition_shows_the_progress_and_then_hides_the_overlay()
    {
        var load = new FakeSceneLoad();
        _package.Start = _ => load;

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        var overlay = _host.Overlay!;
        var label = Assert.Single(_host.OverlayTexts);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("加载中 0%", label.text);

        var shown = new List<string>();
        // A load progress of 0.9 counts as complete, so the label shows progress / 0.9: 0.1 gives
        // 11.1, shown as 11; 0.5625 gives 62.5, shown as 62; 0.9 gives 100.
        foreach (var progress in new[] { 0.1f, 0.5625f, 0.9f })
        {
            load.Progress = progress;
            // The label follows the load only when a frame runs, so it is read after the step.
            _host.Frame();
            shown.Add(label.text);
        }

        Assert.Equal(["加载中 11%", "加载中 62%", "加载中 100%"], shown);
        load.Succeed();
        // One frame after success is enough to complete the task, release the handle and hide the
        // overlay.
        _host.Frame();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(SceneTransitionService.IsLoading);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal("加载中 100%", label.text); // the text stays while hidden
        Assert.True(load.Released);
        Assert.Equal(["home"], _package.Requested);
        Assert.Empty(_host.Warnings);

        // The next transition reuses the runner and overlay and shows them again.
        _package.Start = _ => new FakeSceneLoad();
        _ = SceneTransitionService.LoadSceneWithLoadingAsync("game");
        Assert.Same(overlay, _host.Overlay);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("加载中 0%", label.text);
    }

    /// <summary>
    /// Input is scaled by 0.9 and held within 0 to 100: -0.5 gives 0, 0.45 gives 50, and 1, which
    /// would scale to 111, gives 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.3f, 33)]
    [InlineData(0.45f, 50)]
    [InlineData(0.5625f, 62)] // exactly 62.5: the even neighbour, not 63
    [InlineData(0.9f, 100)]
    [InlineData(1f, 100)]
    public void Progress_turns_into_a_percentage_with_halves_to_even(float progress, int percent)
    {
        Assert.Equal(percent, SceneTransitionService.ToPercent(progress));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_scene_name_is_refused_at_the_call(string? name)
    {
        // The task is discarded, so the test passes only if the call itself throws; an error
        // stored in the task would go unseen. Throws matches the exact type, so null must not give
        // ArgumentNullException.
        var error = Assert.Throws<ArgumentException>(() => { _ = SceneTransitionService.LoadSceneWithLoadingAsync(name!); });

        Assert.Equal("sceneName", error.ParamName);
        // ArgumentException appends the parameter name to its message, hence only the start is
        // compared.
        Assert.StartsWith("Scene name is empty.", error.Message);
        Assert.False(SceneTransitionService.IsLoading);
        // The name is checked before any overlay is created.
        Assert.Null(_host.Overlay);
    }

    [Fact]
    public void A_second_transition_is_refused_and_leaves_the_running_one_alone()
    {
        var load = new FakeSceneLoad();
        _package.Start = _ => load;
        var running = SceneTransitionService.LoadSceneWithLoadingAsync("home");

        var error = Assert.Throws<InvalidOperationException>(() => { _ = SceneTransitionService.LoadSceneWithLoadingAsync("game"); });
        Assert.Equal("A scene transition is already running.", error.Message);

        // The fire-and-forget entry logs a refusal instead of throwing it. The blank name gets its
        // own error even while a transition runs, so the name is checked before the running state.
        SceneTransitionService.LoadSceneWithLoading("game");
        SceneTransitionService.LoadSceneWithLoading(" ");
        Assert.Contains(_host.Errors, e => e.Contains("A scene transition is already running.", StringComparison.Ordinal));
        Assert.Contains(_host.Errors, e => e.Contains("Scene name is empty.", StringComparison.Ordinal));

        load.Succeed();
        _host.Frame();
        // With the first transition over, this extra frame would let a wrongly queued "game" load
        // appear among the requests.
        _host.Frame();
        Assert.True(running.IsCompletedSuccessfully);
        Assert.Equal(["home"], _package.Requested);
    }

    [Fact]
    public void Without_the_resource_package_nothing_is_loaded_and_the_failure_still_counts_three()
    {
        // This also drops the fake lookup set in the constructor.
        SceneTransitionService.ResetForTests(); // the content manager's packages: none registered

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        _host.Frame();

        var failure = Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().GetResult());
        // A single frame was enough to fail, so a missing package skips the retry waits and the
        // warnings, yet the message has the same form as after three real attempts.
        Assert.Equal("[SceneTransitionService] Failed to load scene 'home' from Content after 3 attempts. VASK Content package is not available.", failure.Message);
        Assert.Empty(_host.Warnings);
        Assert.False(SceneTransitionService.IsLoading);
        Assert.False(_host.Overlay!.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_runner_ends_its_transition_and_is_replaced_at_the_next()
    {
        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        var runner = Platform.Engine.SceneObject.Find("[SceneTransitionService]")!;
        Platform.Engine.SceneObject.Destroy(runner);
        // The task must end as faulted; otherwise its awaiter would hang and IsLoading would block
        // later transitions.
        _host.Frame();

        Assert.True(task.IsFaulted);
        Assert.False(SceneTransitionService.IsLoading);

        // A null handle fails an attempt but leaves retries to come, so the new transition is
        // still loading when checked below.
        _package.Start = _ => null;
        _ = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        Assert.NotSame(runner, Platform.Engine.SceneObject.Find("[SceneTransitionService]"));
        Assert.True(SceneTransitionService.IsLoading);
    }

    [Fact]
    public void Callers_find_the_fire_and_forget_entry_by_its_names()
    {
        // The lookup goes by strings, so renaming the type, its namespace, the assembly or the
        // method compiles but fails here. The namespace differs from the assembly name.
        var type = Type.GetType("QEN.Game.Presentation.Shared.SceneTransitionService, QEN.Game.AOT.SceneTransition", throwOnError: true)!;
        // Only a public static overload taking exactly one string matches; otherwise the result is
        // null.
        var method = type.GetMethod("LoadSceneWithLoading", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);

        Assert.NotNull(method);
        method.Invoke(null, ["home"]);
        Assert.True(SceneTransitionService.IsLoading);
        Assert.Equal(["boot", "home", "game", "cardGame"], [SceneNames.Boot, SceneNames.Home, SceneNames.Game, SceneNames.CardGame]);
    }
}
