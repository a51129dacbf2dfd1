using Desktop;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

// With no display server the window is drawn offscreen (EGL), so screenshots work anywhere.
if (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null
    && Environment.GetEnvironmentVariable("DISPLAY") is null
    && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null)
{
    Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
}

EngineLog.SetSinks(new ConsoleLogSink());
if (options.ResourcesFolder is not null)
{
    if (!Directory.Exists(options.ResourcesFolder))
    {
        Console.Error.WriteLine($"The resources folder {options.ResourcesFolder} does not exist.");
        return 2;
    }

    BuiltInResources.Root = options.ResourcesFolder;
}

var buildList = BuildList.Create();
var runtime = new EngineRuntime(new EngineRuntimeOptions { BuildScenes = buildList });
runtime.TargetFrameRate = 60;
var sceneName = options.SceneName ?? buildList[0].Name;
if (Scenes.GetBuildIndex(sceneName) < 0)
{
    EngineLog.Error($"[Desktop] There is no scene named '{sceneName}'. Scenes: {string.Join(", ", buildList.Select(s => s.Name))}.");
    return 1;
}

Scenes.LoadScene(sceneName);
try
{
    using var window = new WindowHost(
        new WindowHostOptions { ScreenshotPath = options.ScreenshotPath, ScreenshotFrames = options.Frames },
        runtime);
    window.Run();
}
catch (FileNotFoundException ex)
{
    EngineLog.Error($"[Desktop] {ex.Message}");
    return 1;
}

return 0;
