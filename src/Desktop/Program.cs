using System.Reflection;
using System.Runtime.InteropServices;
using Desktop;
using Microsoft.Xna.Framework.Graphics;
using Platform.Android;
using Platform.Android.Device;
using Platform.Content;
using Platform.Content.Net;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.Logging;
using Platform.Engine.MonoGame;
using VASK.AOT.Bootstrap;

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

if (options.ScreenshotPath is not null && HostPaths.CheckScreenshot(options.ScreenshotPath) is { } screenshotProblem)
{
    Console.Error.WriteLine(screenshotProblem);
    return 2;
}

InputScript? inputScript = null;
if (options.InputScriptPath is { } scriptPath)
{
    try
    {
        inputScript = InputScript.Load(scriptPath);
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }

    foreach (var step in inputScript.Steps.Where(step => step.Kind == InputStepKind.Screenshot))
    {
        if (HostPaths.CheckScreenshot(step.Argument) is { } problem)
        {
            Console.Error.WriteLine($"Input script {scriptPath} line {step.Line}: {problem}");
            return 2;
        }
    }
}

// With no display server the window is drawn offscreen (EGL), so screenshots work anywhere.
if (Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null
    && Environment.GetEnvironmentVariable("DISPLAY") is null
    && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null)
{
    Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
}

using var runtimeFolder = RuntimeFolder.EnsureSet();
EngineLog.SetSinks(new ConsoleLogSink());
var scriptRunner = inputScript is null ? null : new InputScriptRunner(inputScript, options.InputScriptPath!);
if (scriptRunner is not null)
{
    EngineLog.AddSink(scriptRunner);
}
if (options.ResourcesFolder is not null)
{
    if (!Directory.Exists(options.ResourcesFolder))
    {
        Console.Error.WriteLine($"The resources folder {options.ResourcesFolder} does not exist.");
        return 2;
    }

    BuiltInResources.Root = options.ResourcesFolder;
}

// The host's own record (nothing is laid over it) is read on the thread pool while the host sets
// up: it is the process's first settings record, and reading one cold takes tens of milliseconds.
var hostSettings = Task.Run(() => BuiltInResources.LoadSettings<HostSettings>(HostSettings.ResourcePath) ?? new HostSettings());
var buildList = BuildList.Create();
bool IsBuildScene(string name) => buildList.Any(scene => scene.Name == name);

// The start-up reaches the services only from the boot and login scenes; other scenes are shown as they are.
var sceneName = options.SceneName ?? buildList[0].Name;
var startsOnline = sceneName is BuildList.BootSceneName or BuildList.LoginSceneName;

// An online start's first HTTPS handshake reads the machine's root certificates: they are read
// on the thread pool while the window comes up.
if (startsOnline)
{
    _ = ContentTrust.WarmUpAsync();
}

var readOnlyData = Path.Combine(AppContext.BaseDirectory, "ReadOnlyData");

// A scene to wait for that no build scene has may come from the release's packages: their
// manifests are read on the thread pool while the host sets up, and checked below.
var waitedScenes = (inputScript?.Steps.Where(step => step.Kind == InputStepKind.Scene).Select(step => step.Argument) ?? [])
    .Append(options.UntilSceneName)
    .OfType<string>();
var releaseScenes = waitedScenes.Any(name => !IsBuildScene(name))
    ? Task.Run(() => ReleaseScenes.BuiltIn(Path.Combine(readOnlyData, "Packages")))
    : Task.FromResult<IReadOnlyList<string>>([]);
bool IsKnownScene(string name) => IsBuildScene(name) || releaseScenes.GetAwaiter().GetResult().Contains(name, StringComparer.Ordinal);
var persistentData = Path.GetFullPath(options.DataFolder
    ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "VaskClient"));
if (HostPaths.PrepareDataFolder(persistentData) is { } dataProblem)
{
    Console.Error.WriteLine(dataProblem);
    return 2;
}

// What the last runs compiled is compiled again ahead of need on other cores while this one
// starts (the runtime's start-up profile, kept in the data folder and renewed at each exit).
System.Runtime.ProfileOptimization.SetProfileRoot(persistentData);
System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");

using var logFile = new FileLogSink(Path.Combine(persistentData, "Logs", "client.log"));
EngineLog.AddSink(logFile);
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

    // The advertising SDK records the main thread and its context before the first scene.
    // The scene transition service is loaded from the start: the login shell finds it by name.
    StartupAssemblies = [typeof(Halvane.Mediation.HalvaneSdk).Assembly, typeof(QEN.Game.Presentation.Shared.SceneTransitionService).Assembly],
});
runtime.TargetFrameRate = 60;

var settings = hostSettings.GetAwaiter().GetResult();
var offline = options.Offline ?? settings.Offline;
var port = options.ServicesPort ?? settings.ServicesPort;
if (port == 0 && !(options.StartServices ?? settings.StartServices))
{
    Console.Error.WriteLine("--port 0 picks a free port for the services this host starts; with --no-services name the port they run on.");
    return 2;
}

if (options.Compliance is not null && !(options.StartServices ?? settings.StartServices))
{
    Console.Error.WriteLine("--compliance scripts the TapTap service this host starts; with --no-services the running services answer compliance their own way.");
    return 2;
}

// Scene names are refused with the other options, before anything starts (the services, the
// window, a consent given on the command line): a name no scene has would wait forever.
if (!IsBuildScene(sceneName))
{
    EngineLog.Error($"[Desktop] There is no scene named '{sceneName}'. Scenes: {string.Join(", ", buildList.Select(s => s.Name))}.");
    return 1;
}

if (options.UntilSceneName is { } untilScene && !IsKnownScene(untilScene))
{
    EngineLog.Error($"[Desktop] There is no scene named '{untilScene}' to wait for. Scenes: "
        + $"{string.Join(", ", buildList.Select(s => s.Name).Concat(releaseScenes.GetAwaiter().GetResult()).Distinct(StringComparer.Ordinal))}.");
    return 1;
}

// A script waiting for a scene no one has would wait out its bound.
if (inputScript?.Steps.FirstOrDefault(step => step.Kind == InputStepKind.Scene && !IsKnownScene(step.Argument)) is { } unknownScene)
{
    Console.Error.WriteLine($"Input script {options.InputScriptPath} line {unknownScene.Line}: there is no scene named '{unknownScene.Argument}'.");
    return 2;
}

if (options.AcceptPrivacy)
{
    var privacyVersion = BuiltInResources.LoadSettings<VaskTapSdkSettings>(VaskTapSdkSettings.ResourcesPath)?.PrivacyVersion;
    if (!string.IsNullOrEmpty(privacyVersion))
    {
        Preferences.SetString(VaskPrivacyConsent.AcceptedVersionKey, privacyVersion);
        Preferences.Save();
        EngineLog.Info($"[Desktop] Privacy agreement {privacyVersion} accepted on the command line.");
    }
}

// The client was made for an Android device: the simulated one carries out its activity,
// alarm and process calls and shows its adverts in the window, and a finished activity ends
// the application.
var android = new SimulatedAndroidDevice();
android.Advertising.Faults = options.AdvertisingFaults;
AndroidRuntime.Install(android.Runtime);
android.ActivityFinished += () => runtime.SynchronizationContext.Post(_ => AppInfo.Quit(), null);

// A stop from outside (a service manager, `timeout`, Ctrl+C) quits through the engine, as closing
// the window does: quit handlers run, preferences are saved, the services stop. A second signal
// while that quit hangs ends the process the default way.
AppInfo.Quitting += () => EngineLog.Info("[Desktop] Quitting.");
var stopSignals = 0;
void OnStopSignal(PosixSignalContext context)
{
    if (Interlocked.Increment(ref stopSignals) > 1)
    {
        return;
    }

    context.Cancel = true;
    EngineLog.Info($"[Desktop] {context.Signal} received: quitting.");
    AppInfo.Quit();
}

using var terminateSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
using var interruptSignal = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);

// Downloaded content is cached in the persistent data folder; built-in packages ship read-only.
var content = new ContentSettings
{
    CacheRoot = Path.Combine(persistentData, "ContentCache"),
    BuiltInRoot = Path.Combine(readOnlyData, "Packages"),
};
OnlineStart? online = null;
if (offline)
{
    LocalServices.PlayOffline(hostConfiguration);
    EngineLog.Info("[Desktop] Offline play from the built-in release.");
}

// Offline play skips only the download: the account steps after the hot update still sign in
// with TapTap and open the session, so the services are started (or found) all the same.
if (startsOnline)
{
    // Prepared on the thread pool while the window comes up; the records it fills wait for it,
    // so the boot chain's first request finds the services, the trust and a warm connection.
    online = OnlineStart.Begin(hostConfiguration, content, port, options.StartServices ?? settings.StartServices, persistentData, options.TapTapAccount, options.Payment, options.Compliance, offline);
}
else
{
    ContentManager.Initialize(content);
}

if (options.ScreenshotPath is null && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "offscreen")
{
    EngineLog.Info("[Desktop] No display: the window is drawn offscreen, where no one sees it. "
        + "Run under a display to see it, or write a picture with --screenshot FILE --frames N.");
}

// Every ending the host decides goes the way closing the window does: the engine's quit, run on
// the main thread (at once there, posted to it from elsewhere), then the loop ends and the
// services stop. Never an exit from another thread, which would pull the native window library
// down under the main thread. The first ending's code is the run's.
var endCode = 0;
void EndRun(int code)
{
    Interlocked.CompareExchange(ref endCode, code, 0);
    AppInfo.Quit();
}

// The first scene is built, started and drawn in the first frame. An online start's first frame
// begins by waiting for the services and the rest of the preparation, as the scene's records
// would at its start: services that cannot start (their error is logged) then end the run there,
// before any scene could report the failure again or reach for the stored addresses.
if (online is { } onlineStart)
{
    runtime.AddApplicationLoadedHook(() =>
    {
        try
        {
            onlineStart.Ready.GetAwaiter().GetResult();
            Scenes.LoadScene(sceneName);
        }
        catch (InvalidOperationException)
        {
            // On the main thread the quit takes effect at once: this frame shows no scene, and no
            // frame follows it.
            EndRun(1);
        }
    });
}
else
{
    Scenes.LoadScene(sceneName);
}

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
    watch?.Attach(runtime, window);
    scriptRunner?.Attach(runtime, window);

    // A player left at the privacy prompt of a window no one sees would wait there without a word;
    // a run that ends by itself after its screenshot is not left anywhere.
    if (inputScript is null && (options.ScreenshotPath is null || watch is not null)
        && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "offscreen")
    {
        PrivacyPromptNotice.Attach(runtime, window);
    }

    window.Run();

    // The application's objects end with the loop, so the session closes its event socket
    // before the in-process services stop (they would otherwise wait for it to close).
    runtime.Shutdown();
}
catch (FileNotFoundException ex)
{
    EngineLog.Error($"[Desktop] {ex.Message}");
    return 1;
}
catch (Exception ex) when (ex is NoSuitableGraphicsDeviceException or DllNotFoundException)
{
    EngineLog.Error("[Desktop] " + NativeGraphics.Explain(ex));
    return 2;
}
finally
{
    // A start that finished while the window failed to come up is stopped too.
    online?.StopAsync().GetAwaiter().GetResult();
}

if (endCode != 0)
{
    return endCode;
}

// A script the application quit in the middle of did not do what it was written for.
if (scriptRunner is { Failed: false, Pending: { } unfinished })
{
    EngineLog.Error($"[Desktop] The application quit while the input script {options.InputScriptPath} waited at line {unfinished.Line} ({unfinished}).");
    return 1;
}

return scriptRunner is { Failed: true } ? 1 : 0;
