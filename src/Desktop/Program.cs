using System.Reflection;
using Desktop;
using Platform.Android;
using Platform.Content;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;
using Services.Hosting;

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
var persistentData = Path.GetFullPath(options.DataFolder
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "VaskClient"));
Directory.CreateDirectory(persistentData);
using var logFile = new FileLogSink(Path.Combine(persistentData, "Logs", "client.log"));
EngineLog.AddSink(logFile);
var readOnlyData = Path.Combine(AppContext.BaseDirectory, "ReadOnlyData");

// What this host knows better than the built-in records (where the services are, offline play)
// reaches the client modules' records when they load.
var hostConfiguration = new HostConfiguration();
var runtime = new EngineRuntime(new EngineRuntimeOptions
{
    Version = typeof(HostOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(HostOptions).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
    PersistentDataPath = persistentData,
    ReadOnlyDataPath = readOnlyData,
    BuildScenes = buildList,
    HostConfiguration = hostConfiguration,
});
runtime.TargetFrameRate = 60;
var sceneName = options.SceneName ?? buildList[0].Name;
if (Scenes.GetBuildIndex(sceneName) < 0)
{
    EngineLog.Error($"[Desktop] There is no scene named '{sceneName}'. Scenes: {string.Join(", ", buildList.Select(s => s.Name))}.");
    return 1;
}

// The client was made for an Android device: the simulated one carries out its activity,
// alarm and process calls, and a finished activity ends the application.
var android = new SimulatedAndroidDevice();
AndroidRuntime.Install(android.Runtime);
android.ActivityFinished += () => runtime.SynchronizationContext.Post(_ => AppInfo.Quit(), null);

// The start-up reaches the services only from the boot scene; other scenes are shown as they are.
var settings = BuiltInResources.LoadSettings<HostSettings>(HostSettings.ResourcePath) ?? new HostSettings();
var offline = options.Offline ?? settings.Offline;
var port = options.ServicesPort ?? settings.ServicesPort;
if (port == 0 && !(options.StartServices ?? settings.StartServices))
{
    Console.Error.WriteLine("--port 0 picks a free port for the services this host starts; with --no-services name the port they run on.");
    return 2;
}

LocalServicesHost? services = null;
Task<LocalServicesHost?>? servicesStart = null;
string? pinnedRoot = null;
if (offline)
{
    LocalServices.PlayOffline(hostConfiguration);
    EngineLog.Info("[Desktop] Offline play from the built-in release.");
}
else if (sceneName == BuildList.BootSceneName)
{
    if (options.StartServices ?? settings.StartServices)
    {
        // Started on the thread pool while the window comes up, and awaited before the first
        // frame: the start-up chain asks them for the release in that frame.
        servicesStart = Task.Run(() => LocalServices.StartAsync(port));
    }
    else
    {
        pinnedRoot = LocalServices.PointClientAtRunningServices(hostConfiguration, port);
    }
}

Scenes.LoadScene(sceneName);
try
{
    var watch = options.UntilSceneName is null ? null : new SceneWatch(options.UntilSceneName, options.Frames, options.ScreenshotPath);
    using var window = new WindowHost(
        new WindowHostOptions
        {
            ScreenshotPath = watch is null ? options.ScreenshotPath : null,
            ScreenshotFrames = options.Frames,
        },
        runtime);
    if (servicesStart is not null)
    {
        // Blocking on purpose: the window and the engine must stay on this, the main, thread.
        services = servicesStart.GetAwaiter().GetResult();
        if (services is null)
        {
            return 1;
        }

        LocalServices.PointClientAt(hostConfiguration, services.BaseAddress, services.RootCertificatePath, services.ReleaseAddressTemplate);
        pinnedRoot = services.RootCertificatePath;
    }

    using var tapSdk = pinnedRoot is null
        ? null
        : LocalServices.InstallTapSdk(services?.BaseAddress ?? new Uri($"https://127.0.0.1:{port}/"), pinnedRoot, persistentData, options.TapTapAccount);

    // Downloaded content is cached in the persistent data folder; built-in packages ship read-only.
    ContentManager.Initialize(new ContentSettings
    {
        CacheRoot = Path.Combine(persistentData, "ContentCache"),
        BuiltInRoot = Path.Combine(readOnlyData, "Packages"),
        PinnedRootCertificatePath = pinnedRoot,
    });

    watch?.Attach(runtime, window);
    window.Run();
}
catch (FileNotFoundException ex)
{
    EngineLog.Error($"[Desktop] {ex.Message}");
    return 1;
}
finally
{
    // A start that finished while the window failed to come up is stopped too.
    services ??= servicesStart is { IsCompletedSuccessfully: true } ? servicesStart.Result : null;
    if (services is not null)
    {
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

return 0;
