/*
 * Checks what the loading overlay looks like, whether it is the built-in one or comes from a
 * template file. A test optionally writes QEN/Loading.json into a temporary resource folder,
 * starts a transition through the fake package, steps frames by hand and reads the overlay back
 * through the host. The template has to be in place before the transition starts, because the
 * overlay is built then.
 */
using Platform.Engine.BuiltIn;
using Platform.Engine.UI;
using QEN.Game.Presentation.Shared;

namespace QEN.Game.AOT.SceneTransition.Tests;

[Collection(SceneTransitionCollection.Name)]
public sealed class LoadingOverlayTests : IDisposable
{
    private readonly TransitionHost _host = new();
    private readonly FakeScenePackage _package = new();
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "transition-resources-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Field initializers run before this body, so the service reset inside TransitionHost has
    /// already happened and does not wipe out the lookup set here.
    /// </summary>
    public LoadingOverlayTests() => SceneTransitionService.PackageLookup = _ => _package;

    public void Dispose()
    {
        // Puts the built-in resource root back before the folder it may point to is deleted. The
        // folder exists only in tests that use a template or an empty root.
        _host.Dispose();
        if (Directory.Exists(_resources))
        {
            Directory.Delete(_resources, recursive: true);
        }
    }

    [Fact]
    public void The_built_in_overlay_draws_above_the_scenes_with_its_progress_label()
    {
        _ = SceneTransitionService.LoadSceneWithLoadingAsync("home");

        var canvas = _host.Overlay!.GetComponentInChildren<Canvas>(includeInactive: true)!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(5000, canvas.sortingOrder);
        Assert.Equal("加载中 0%", _host.OverlayTexts.Single(t => t.SceneObject.Name == "ProgressText").text);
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
        // Full progress is 0.9, so 0.45 / 0.9 shows as 50%.
        var load = new FakeSceneLoad { Progress = 0.45f };
        _package.Start = _ => load;

        _ = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        _host.Frame();

        var overlay = _host.Overlay!;
        var texts = _host.OverlayTexts;
        // OverlayTexts includes inactive texts, so LoadPROGRESS under the inactive Bar is found.
        // Without any text both sides are null.
        Assert.Equal(label, texts.FirstOrDefault(t => t.text == "加载中 50%")?.SceneObject.Name);
        // At most one text may carry the progress; Hint and the losing Title keep their own words.
        Assert.Equal(label is null ? 0 : 1, texts.Count(t => t.text.StartsWith("加载中", StringComparison.Ordinal)));
        var canvas = overlay.GetComponentInChildren<Canvas>(includeInactive: true);
        Assert.Equal(hasCanvas, canvas is not null);
        if (canvas is not null)
        {
            Assert.Equal((true, 5000), (canvas.overrideSorting, canvas.sortingOrder));
        }

        load.Succeed();
        _host.Frame();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_missing_overlay_template_is_logged_and_the_transition_still_runs()
    {
        // An existing but empty root makes the lookup of QEN/Loading fail, instead of falling back
        // on the folder the host started with.
        BuiltInResources.Root = _resources;
        Directory.CreateDirectory(_resources);
        var load = new FakeSceneLoad();
        _package.Start = _ => load;

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("home");
        _host.Frame();
        load.Succeed();
        _host.Frame();

        Assert.True(task.IsCompletedSuccessfully);
        // The runner goes on without an overlay, so the load completes with nothing on screen.
        Assert.Null(_host.Overlay);
        Assert.Contains("[SceneTransitionService] 未找到 Loading 预制体: QEN/Loading", _host.Errors);
    }

    private void UseTemplate(string json)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "QEN"));
        File.WriteAllText(Path.Combine(_resources, "QEN", "Loading.json"), json);
        // The service asks for QEN/Loading without an extension; the file behind that name is
        // Loading.json.
        BuiltInResources.Root = _resources;
    }
}
