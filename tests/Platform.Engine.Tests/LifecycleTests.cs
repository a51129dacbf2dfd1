/*
 * Steps an EngineHost frame by frame and checks which callbacks components get, and in what order.
 * Add attaches a Recorder whose lines, such as "A.wake", go into one journal per test, so calls on
 * several objects can be compared as a single list. Wake and enable are written as soon as an
 * object becomes active, while start and frame calls wait for the next Frame. PauseListener and
 * Thrower cover awaiting in a pause handler and failing in a frame.
 */
using Platform.Engine.Logging;
using Platform.Engine.Tests.Fixtures;

namespace Platform.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Calls_wake_enable_start_frame_disable_destroy_in_order()
    {
        var obj = new SceneObject("A");
        Add(obj, "A");
        Assert.Equal(new[] { "A.wake", "A.enable" }, _journal);

        _host.Frame();
        _host.Frame();
        _host.Runtime.SetApplicationPaused(true);
        _host.Runtime.SetApplicationPaused(false);
        obj.SetActive(false);
        // A frame while the object is inactive adds nothing, so the expected list goes straight
        // from disable to enable.
        _host.Frame();
        obj.SetActive(true);
        // Only asks for destruction: the object still gets its call in the next frame, and disable
        // and destroyed follow that.
        SceneObject.Destroy(obj);
        _host.Frame();

        Assert.Equal(
            new[] { "A.wake", "A.enable", "A.start", "A.frame", "A.frame", "A.pause", "A.resume", "A.disable", "A.enable", "A.frame", "A.disable", "A.destroyed" },
            _journal);
    }

    [Fact]
    public void Pause_and_resume_handlers_run_as_the_main_thread_so_what_they_await_resumes_in_a_frame()
    {
        // No pump budget: the next frame runs exactly what was posted before it, however slow the machine.
        using var host = new EngineHost(pumpBudget: TimeSpan.Zero);
        var listener = new SceneObject("L").AddComponent<PauseListener>();
        host.Frame();

        host.Runtime.SetApplicationPaused(true);
        host.Runtime.SetApplicationPaused(false);

        // Pausing and resuming both reach OnApplicationPause, hence two entries, each seen with
        // the runtime's own context current.
        Assert.Equal([host.Runtime.SynchronizationContext, host.Runtime.SynchronizationContext], listener.Contexts);
        // Both handlers have returned at their first await; the remainder is posted to the context
        // and waits there for a frame.
        Assert.Equal(0, listener.Resumed);
        host.Frame();
        Assert.Equal(2, listener.Resumed);
    }

    [Fact]
    public void Shutdown_destroys_the_scene_and_the_persistent_objects_and_runs_what_they_posted()
    {
        var scene = new SceneObject("S");
        Add(scene, "S");
        var kept = new SceneObject("P");
        Add(kept, "P");
        kept.MarkPersistent();
        _host.Frame();
        var posted = false;
        // No frame follows this post, so only Shutdown itself can run it.
        _host.Runtime.SynchronizationContext.Post(_ => posted = true, null);
        // Drops the lines from waking and the first frame, leaving only what Shutdown causes.
        _journal.Clear();

        _host.Runtime.Shutdown();

        Assert.Equal(["S.disable", "S.destroyed", "P.disable", "P.destroyed"], _journal);
        Assert.False(scene.IsAlive || kept.IsAlive);
        Assert.True(posted);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_shown_and_starts_before_its_first_frame()
    {
        var popup = new SceneObject("Popup");
        // Switched off before anything is added. Add puts back the state it finds, so the popup
        // stays inactive, and Inner, though active itself, is held back by its parent.
        popup.SetActive(false);
        var inner = new SceneObject("Inner", popup);
        Add(popup, "P");
        Add(inner, "I");
        _host.Frames(2);
        Assert.Empty(_journal);

        popup.SetActive(true);
        // The whole tree wakes before any part of it is enabled, so an enable handler can count on
        // its children being awake.
        Assert.Equal(new[] { "P.wake", "I.wake", "P.enable", "I.enable" }, _journal);
        _host.Frame();
        Assert.Equal(new[] { "P.wake", "I.wake", "P.enable", "I.enable", "P.start", "I.start", "P.frame", "I.frame" }, _journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frames_and_wake_happens_only_once()
    {
        var obj = new SceneObject("A");
        var recorder = Add(obj, "A");
        _host.Frame();
        recorder.Enabled = false;
        _host.Frame();
        // Enabling again gives an enable call but no second wake or start. Of the three frames
        // here, the middle one is missed, which leaves two frame lines.
        recorder.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        _host.Frame();

        Assert.Equal(new[] { "A.wake", "A.enable", "A.start", "A.frame", "A.disable", "A.enable", "A.disable", "A.enable", "A.frame" }, _journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Thrower>();
        Add(obj, "B");
        _host.Frames(2);

        // One line for each of the two frames, although Thrower on the same object throws in both.
        Assert.Equal(2, _journal.Count(e => e == "B.frame"));
        Assert.Contains(_host.Log.Messages(LogLevel.Error), m => m.Contains("frame failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        Add(child, "C");
        var survivor = new SceneObject("Survivor");
        // Added directly to a live object, so wake and enable come before the journal and label
        // are set; the test needs only the later "D.destroyed".
        var doomed = survivor.AddComponent<Recorder>();
        doomed.Journal = _journal;
        doomed.Label = "D";

        // One call destroys an object with its child, the other a single component whose object
        // must live on.
        SceneObject.Destroy(parent);
        SceneObject.Destroy(doomed);
        Assert.True(parent.IsAlive);
        Assert.True(child.IsAlive);
        // Until the frame ends, a doomed object can still be found by name as well.
        Assert.Same(child, SceneObject.Find("Child"));

        _host.Frame();

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.True(survivor.IsAlive);
        Assert.Null(SceneObject.Find("Child"));
        Assert.Null(survivor.GetComponent<Recorder>());
        Assert.Contains("C.destroyed", _journal);
        Assert.Contains("D.destroyed", _journal);
    }

    [Fact]
    public void Finds_components_in_children_in_hierarchy_order_and_the_first_in_the_loaded_scenes()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        var hiddenRecorder = hidden.AddComponent<Recorder>();
        var visible = new SceneObject("Visible", root);
        var visibleRecorder = visible.AddComponent<Recorder>();

        Assert.Equal(new[] { hiddenRecorder, visibleRecorder }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Equal(new[] { visibleRecorder }, root.GetComponentsInChildren<Recorder>());
        // The hidden recorder comes first in the hierarchy but is skipped, because inactive
        // objects do not count here.
        Assert.Same(visibleRecorder, SceneObject.FindFirstComponent<Recorder>());
        Assert.Same(visible, SceneObject.Find("Root/Visible"));
    }

    /// <summary>
    /// Adding to an active object would wake the recorder before it had a journal, so the object is
    /// switched off meanwhile and then given back the state it had. Wake and enable are thus
    /// recorded before this returns, provided the parents are active. On an object already live,
    /// the switching also reaches components added earlier.
    /// </summary>
    private Recorder Add(SceneObject obj, string label)
    {
        // The journal and label are set before the object is live, as a document would.
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = _journal;
        recorder.Label = label;
        obj.SetActive(wasActive);
        return recorder;
    }

    private sealed class PauseListener : Component
    {
        public List<SynchronizationContext?> Contexts { get; } = new();

        public int Resumed { get; private set; }

        protected override void OnApplicationPause(bool paused)
        {
            Contexts.Add(SynchronizationContext.Current);
            // Not awaited, so the handler returns to the engine as soon as the first await is
            // reached.
            _ = ContinueAsync();
        }

        private async Task ContinueAsync()
        {
            // Posts the rest of the method to the context current at this point; with none set, it
            // would go to the thread pool and no frame would be needed.
            await Task.Yield();
            Resumed++;
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame failed");
    }
}
