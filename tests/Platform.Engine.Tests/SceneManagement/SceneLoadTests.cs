/*
 * Loads scenes from a list of four and steps frames to see when each load takes effect. The list
 * mixes scenes built by code with scenes built from document text, and one of the documents names
 * a type that does not exist. A load call only records the request; the objects appear, wake and
 * start in the next frame. Tests therefore check the state before stepping, after it, or both.
 */
using Platform.Engine.SceneManagement;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests.SceneManagement;

public sealed class SceneLoadTests : IDisposable
{
    private const string HomeDocument = """
        { "objects": [ { "name": "HomeRoot", "children": [ { "name": "Panel" } ] } ] }
        """;

    private readonly List<string> _journal = new();
    private readonly EngineHost _host;

    public SceneLoadTests()
    {
        // Created here and not in a field initializer, because the Recorded scene's lambda uses
        // the instance's journal. The position in the array is the build index: LoadScene(0) opens
        // Boot, and Home is 1.
        _host = new(new[]
        {
            BuildScene.FromCode("Boot", scene => { _ = new SceneObject("BootRoot"); }),
            BuildScene.FromDocument("Home", HomeDocument),
            BuildScene.FromDocument("Broken", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"NoSuchType\" } ] } ] }"),
            BuildScene.FromCode("Recorded", _ => new SceneObject("RecordedRoot").AddComponent<Recorder>().Journal = _journal),
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Persistent_objects_survive_a_single_mode_load_while_the_others_are_destroyed()
    {
        Scenes.LoadScene(0);
        _host.Frames(2);
        var bootRoot = SceneObject.Find("BootRoot")!;
        var keeper = new SceneObject("Keeper");
        keeper.MarkPersistent();
        // Created after its parent was marked and not marked itself, so it survives only through
        // the parent.
        var keeperChild = new SceneObject("KeeperChild", keeper);
        // Belongs to no document or build function, yet goes with the open scene because it is not
        // persistent.
        var loose = new SceneObject("Loose");

        Scenes.LoadScene("Home");
        _host.Frames(2);

        Assert.False(bootRoot.IsAlive);
        Assert.False(loose.IsAlive);
        Assert.True(keeper.IsAlive && keeperChild.IsAlive && keeper.IsPersistent);
        Assert.NotNull(SceneObject.Find("HomeRoot/Panel"));
        Assert.Equal("Home", Scenes.ActiveScene.Name);
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void An_async_load_is_built_activated_and_started_in_the_next_frame()
    {
        var operation = Scenes.LoadSceneAsync("Home");
        // Nothing is built during the call itself, so a caller cannot use the scene's objects
        // straight after it.
        Assert.False(operation.IsDone);
        Assert.Equal(0f, operation.Progress);
        Assert.Null(SceneObject.Find("HomeRoot"));

        _host.Frame();
        Assert.True(operation.IsDone);
        Assert.Equal(SceneLoadStatus.Succeeded, operation.Status);
        Assert.Equal(1f, operation.Progress);
        Assert.True(operation.Task.IsCompletedSuccessfully);
        Assert.Equal("Home", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("HomeRoot"));
    }

    [Fact]
    public void A_loaded_scene_wakes_starts_and_has_its_first_frame_call_in_the_frame_that_built_it()
    {
        Scenes.LoadScene("Recorded");
        Assert.Empty(_journal);

        _host.Frame();
        // The scene's function assigns the journal after AddComponent, yet "R.wake" is recorded.
        // Waking therefore waits until the function has returned, and start and the first frame
        // call still follow in the same frame.
        Assert.Equal(new[] { "R.wake", "R.enable", "R.start", "R.frame" }, _journal);
        _host.Frame();
        Assert.Equal("R.frame", _journal[^1]);
        // Four lines from the first frame plus one from the second: wake, enable and start are not
        // repeated.
        Assert.Equal(5, _journal.Count);
    }

    /// <summary>
    /// The first scene is found but fails while its document is built; the second fails already at
    /// the lookup by name.
    /// </summary>
    [Theory]
    [InlineData("Broken", "NoSuchType")]
    [InlineData("Missing", "not in the build list")]
    public void A_failed_load_ends_with_an_error_and_keeps_the_open_scene(string scene, string errorPart)
    {
        var before = new SceneObject("Before");
        var operation = Scenes.LoadSceneAsync(scene);
        _host.Frames(2);

        Assert.True(operation.IsDone);
        Assert.Equal(SceneLoadStatus.Failed, operation.Status);
        Assert.Contains(errorPart, operation.Error, StringComparison.Ordinal);
        // The failure is also carried by the task, so code awaiting it gets an exception and need
        // not check Status.
        Assert.True(operation.Task.IsFaulted);
        // The old scene must not be torn down until the new one is known to build.
        Assert.True(before.IsAlive);
    }

    [Fact]
    public void A_scene_document_text_loads_like_a_build_scene()
    {
        // The name is not in the build list; the text comes with the call, and the name only
        // labels the resulting scene.
        var operation = Scenes.LoadSceneFromDocumentAsync("Downloaded", HomeDocument);
        _host.Frames(2);
        Assert.Equal(SceneLoadStatus.Succeeded, operation.Status);
        Assert.Equal("Downloaded", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("HomeRoot"));
    }

    [Fact]
    public void The_application_loaded_hook_runs_once_on_the_main_thread_before_the_first_scene()
    {
        var order = new List<string>();
        // Registered before the first frame has run, so the hook is in place before the load below
        // is carried out.
        _host.Runtime.AddApplicationLoadedHook(() =>
        {
            order.Add(MainThread.IsCurrent ? "hook on main" : "hook elsewhere");
            order.Add(SceneObject.Find("BootRoot") is null ? "scene not yet" : "scene already");
        });
        Scenes.LoadScene(0);
        _host.Frames(3);

        // Two entries after three frames show that the hook ran once, on the main thread and
        // before Boot was built.
        Assert.Equal(new[] { "hook on main", "scene not yet" }, order);
        Assert.NotNull(SceneObject.Find("BootRoot"));
    }
}
