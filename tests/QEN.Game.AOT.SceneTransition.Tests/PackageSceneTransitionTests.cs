using System.Text;
using Platform.Content;
using Platform.Content.Building;
using Platform.Engine;
using Platform.Engine.SceneManagement;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Shared;
using TestSupport;

namespace QEN.Game.AOT.SceneTransition.Tests;

/// <summary>Transitions through a real built resource package in offline mode: the engine opens the delivered document.</summary>
[Collection(SceneTransitionCollection.Name)]
public sealed class PackageSceneTransitionTests : IDisposable
{
    private readonly string _root = TestFiles.NewFolder("transition-package");
    private readonly TransitionHost _host = new();

    public PackageSceneTransitionTests()
    {
        var source = Path.Combine(_root, "assets");
        Write(source, "Home.scene.json", """{ "objects": [ { "name": "HomeRoot", "components": [ { "type": "Canvas" }, { "type": "QEN.Game.AOT.SceneTransition.Tests.FirstFrameRecorder" } ] } ] }""");
        Write(source, "Broken.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "No.Such.Component, Nowhere" } ] } ] }""");
        var served = Path.Combine(_root, "served");
        PackageBuilder.Build(new PackageBuildRequest(source, served, "Android", HotUpdateStartup.ResourcePackageName, "1.0.0"));
        ContentManager.Initialize(new ContentSettings { CacheRoot = Path.Combine(_root, "cache"), BuiltInRoot = Path.Combine(served, "Android") });
        var package = ContentManager.CreatePackage(HotUpdateStartup.ResourcePackageName);
        var init = package.InitializeOfflineAsync();
        init.Task.GetAwaiter().GetResult();
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        var activation = package.ActivateManifestAsync("1.0.0");
        activation.Task.GetAwaiter().GetResult();
        Assert.True(activation.Status == ContentStatus.Succeeded, activation.Error);
    }

    public void Dispose()
    {
        _host.Dispose();
        TestFiles.DeleteFolder(_root);
    }

    [Fact]
    public void The_scene_from_the_package_becomes_the_active_scene_behind_the_overlay()
    {
        // Belongs to the scene that is active before the transition, so it must be gone once Home
        // replaces that scene.
        var leftOver = new SceneObject("BootCanvas");

        var task = SceneTransitionService.LoadSceneWithLoadingAsync("Home");
        Assert.True(_host.Overlay!.ActiveSelf);
        _host.FramesUntil(task);

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal("Home", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("HomeRoot"));
        Assert.False(leftOver.IsAlive);
        Assert.False(_host.Overlay!.ActiveSelf); // the runner and its overlay persist across the load
        Assert.False(SceneTransitionService.IsLoading);
        // A failed attempt logs a warning, so an empty list means the first attempt succeeded.
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// The overlay's one frame, then the scene: the package's document is at hand in the frame
    /// after the overlay went up, and the engine builds, starts and draws the scene in the frame
    /// after that. Asked for between frames (an await resumed while the main thread waited for its
    /// next frame), the overlay shows in the first frame and the scene in the second; asked for in
    /// a frame call, the overlay shows in that frame and the next, the scene in the second after it.
    /// </summary>
    [Theory]
    [InlineData("between frames", 2, "Untitled+overlay", "Home", "Home")]
    [InlineData("in a frame call", 3, "Untitled+overlay", "Untitled+overlay", "Home")]
    public void The_scene_shows_its_first_frame_in_the_second_frame_after_the_request_and_per_frame_work_steps_once_a_frame(
        string asked, int requestFrame, string frame1, string frame2, string frame3)
    {
        var pacerObject = new SceneObject("Pacer");
        pacerObject.MarkPersistent();
        var pacer = pacerObject.AddComponent<FramePacer>();
        // What each frame shows: a frame stage runs where the window draws, after the frame's work.
        var shown = new List<(int Frame, string Scene, int FrameCalls, int RoutineSteps)>();
        _host.Runtime.AddFrameStage(() => shown.Add((
            EngineTime.FrameCount,
            Scenes.ActiveScene.Name + (_host.Overlay is { ActiveSelf: true } ? "+overlay" : string.Empty),
            pacer.FrameCalls,
            pacer.RoutineSteps)));
        _host.Frames(2);

        Task task;
        if (asked == "in a frame call")
        {
            pacer.RequestInNextFrame = "Home";
            _host.Frame();
            task = pacer.Transition!;
        }
        else
        {
            task = SceneTransitionService.LoadSceneWithLoadingAsync("Home");
        }

        Assert.Equal(requestFrame, _host.Runtime.FrameCount);
        _host.Frames(6 - requestFrame);

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(new[] { frame1, frame2, frame3 }, shown.Where(s => s.Frame >= 3).Take(3).Select(s => s.Scene));
        var home = SceneObject.Find("HomeRoot")!.GetComponent<FirstFrameRecorder>()!;
        Assert.Equal((requestFrame + 2, requestFrame + 2), (home.StartFrame, home.FirstFrameCall));
        Assert.Equal(Enumerable.Range(1, 6), shown.Select(s => s.Frame));
        Assert.All(shown, s => Assert.Equal((s.Frame, s.Frame), (s.FrameCalls, s.RoutineSteps)));
    }

    [Theory]
    [InlineData("Broken", "No.Such.Component")]
    [InlineData("Missing", "'Missing' is not in package")]
    public void A_scene_that_cannot_be_opened_is_retried_and_then_fails(string scene, string reason)
    {
        var task = SceneTransitionService.LoadSceneWithLoadingAsync(scene);
        // The retry wait is 0.25 seconds, so one step of 0.26 is enough to pass it.
        _host.FramesUntil(task, seconds: 0.26);

        var failure = Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.StartsWith($"[SceneTransitionService] Failed to load scene '{scene}' from Content after 3 attempts. ", failure.Message);
        Assert.Contains(reason, failure.Message);
        // A name the package does not know goes through the same three attempts as a document that
        // fails to open.
        Assert.Equal(3, _host.Warnings.Count(w => w.Contains(reason, StringComparison.Ordinal)));
        Assert.False(SceneTransitionService.IsLoading);
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }
}
