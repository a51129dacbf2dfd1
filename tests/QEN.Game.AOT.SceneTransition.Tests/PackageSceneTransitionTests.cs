using System.Text;
using Platform.Content;
using Platform.Content.Building;
using Platform.Engine;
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
        Write(source, "Home.scene.json", """{ "objects": [ { "name": "HomeRoot", "components": [ { "type": "Canvas" } ] } ] }""");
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
        Assert.Empty(_host.Warnings);
    }

    [Theory]
    [InlineData("Broken", "No.Such.Component")]
    [InlineData("Missing", "'Missing' is not in package")]
    public void A_scene_that_cannot_be_opened_is_retried_and_then_fails(string scene, string reason)
    {
        var task = SceneTransitionService.LoadSceneWithLoadingAsync(scene);
        _host.FramesUntil(task, seconds: 0.26);

        var failure = Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.StartsWith($"[SceneTransitionService] Failed to load scene '{scene}' from Content after 3 attempts. ", failure.Message);
        Assert.Contains(reason, failure.Message);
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
