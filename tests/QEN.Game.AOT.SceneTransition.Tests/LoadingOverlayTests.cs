/*
 * Checks how SceneTransitionService sets up its loading overlay from a JSON template, and that a
 * transition still completes without one. Each test writes a template or leaves it out, asks for a
 * scene, and steps frames through TransitionHost while a FakeSceneLoad stays pending until the
 * test lets it succeed. The template has to be in place before the scene is requested.
 */
using Platform.Engine.UI;
using QEN.Game.Presentation.Shared;
using TestSupport;

namespace QEN.Game.AOT.SceneTransition.Tests;

[Collection(SceneTransitionCollection.Name)]
public sealed class LoadingOverlayTests : IDisposable
{
    private readonly TransitionHost _host;
    private readonly FakeScenePackage _package = new();
    private readonly string _resources = TestFiles.NewFolder("transition-resources");

    /// <summary>The overlay's template is read from a resources folder of the test's own.</summary>
    public LoadingOverlayTests()
    {
        _host = new TransitionHost(_resources);
        // The lookup is static and gives the same fake for any package name. Tests can still set
        // the fake's Start afterwards, as it is read only when a load is requested.
        SceneTransitionService.PackageLookup = _ => _package;
    }

    public void Dispose()
    {
        // The host goes first, since it was built on the folder that is deleted next.
        _host.Dispose();
        TestFiles.DeleteFolder(_resources);
    }

    [Theory]
    // No text named for progress: the first text shows it; the canvas is raised even when the template did not ask.
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "Canvas" } ], "children": [ { "name": "Title", "components": [ { "type": "Text", "text": "t" } ] }, { "name": "Hint", "components": [ { "type": "Text", "text": "h" } ] } ] } ] }""", "Title", true)]
    // A progress text further down (inactive, upper case) wins over the first text.
    [InlineData("""{ "objects": [ { "name": "Root", "children": [ { "name": "Title", "components": [ { "type": "Text", "text": "t" } ] }, { "name": "Bar", "active": false, "children": [ { "name": "LoadPROGRESS", "components": [ { "type": "Text" } ] } ] } ] } ] }""", "LoadPROGRESS", false)]
    // No text at all: no progress is shown, and nothing breaks.
    [InlineData("""{ "objects": [ { "name": "Root", "components": [ { "type": "Image" } ] } ] }""", null, false)]
    public void The_progress_label_is_the_first_text_named_for_progress_else_the_first_text(string template, string? label, bool hasCanvas)
    {
        UseTemplate(template);
        // A progress of 0.45 is expected to read as 50%, which is 0.45 / 0.9, and not as the raw
        // 45%.
        var load = new FakeSceneLoad { Progress = 0.45f };
        _package.Start = _ => load;

        // The task is dropped because the load stays pending; the frame that follows lets the
        // overlay show its progress.
        _ = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        _host.Frame();

        var overlay = _host.Overlay!;
        var texts = _host.OverlayTexts;
        // With no text in the template the search finds nothing and yields null, which matches the
        // null label of that row.
        Assert.Equal(label, texts.FirstOrDefault(t => t.text == "加载中 50%")?.SceneObject.Name);
        Assert.Equal(label is null ? 0 : 1, texts.Count(t => t.text.StartsWith("加载中", StringComparison.Ordinal)));
        var canvas = overlay.GetComponentInChildren<Canvas>(includeInactive: true);
        Assert.Equal(hasCanvas, canvas is not null);
        if (canvas is not null)
        {
            // The template's canvas sets neither value, so both must come from the service.
            Assert.Equal((true, 5000), (canvas.overrideSorting, canvas.sortingOrder));
        }

        load.Succeed();
        _host.Frame();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_missing_overlay_template_is_logged_and_the_transition_still_runs()
    {
        // The resources folder exists but holds no template, so only the template itself is
        // missing.
        Directory.CreateDirectory(_resources);
        var load = new FakeSceneLoad();
        _package.Start = _ => load;

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        _host.Frame();
        load.Succeed();
        _host.Frame();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(_host.Overlay);
        Assert.Contains("[SceneTransitionService] 未找到 Loading 预制体: QEN/Loading", _host.Errors);
    }

    /// <summary>
    /// Writes the template where the service looks for the resource QEN/Loading, below the test's
    /// own resources folder.
    /// </summary>
    private void UseTemplate(string json)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "QEN"));
        File.WriteAllText(Path.Combine(_resources, "QEN", "Loading.json"), json);
    }
}
