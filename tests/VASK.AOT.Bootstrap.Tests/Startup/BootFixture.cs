using Halvane.Mediation;
using Platform.Android;
using Platform.Android.Device;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI.Widgets;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.GameAccess;

namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>
/// The built-in boot scene on a fresh engine with its own data folder and a simulated Android
/// device. Unless a test asks for the real prompt, consent is refused before the scene starts, so
/// the scene's own boot run ends at once and each test drives the step it checks. Awaits inside the component resume on the engine's
/// main-thread context, which <see cref="Frames"/> pumps.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly IDisposable _android;
    private readonly ResourcePackageFixture? _package;

    /// <param name="resourcePackage">Assets of a resource package registered with this engine before the scene loads, by relative path with their text.</param>
    public BootFixture(bool refuseConsentFirst = true, HostConfiguration? hostConfiguration = null, IReadOnlyDictionary<string, string>? resourcePackage = null)
    {
        DataPath = TestFiles.NewFolder("boot-tests");
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = DataPath,
            LogSinks = [Log],
            StartupAssemblies = [typeof(HalvaneSdk).Assembly],
            HostConfiguration = hostConfiguration,
            BuildScenes = [BuildScene.FromResource("Boot", "Scenes/Boot")],
            UrlOpener = url =>
            {
                OpenedUrls.Add(url.AbsoluteUri);
                return BrowserOpens;
            },
        });
        _package = resourcePackage is null ? null : ResourcePackageFixture.CreateAsync(resourcePackage).GetAwaiter().GetResult();
        _android = AndroidRuntime.Use(Device.Runtime);
        SynchronizationContext.SetSynchronizationContext(Runtime.SynchronizationContext);
        VaskPrivacyConsent.ResetForTests();
        VaskAdSdkRuntime.ResetForTests();
        HalvaneSdk.ResetForTesting();
        if (refuseConsentFirst)
        {
            VaskPrivacyConsent.Reject();
        }

        Scenes.LoadScene("Boot");
        Frames(2);
        Bootstrap = SceneObject.FindFirstComponent<VaskAotBootstrap>() ?? throw new InvalidOperationException("The boot scene has no bootstrap.");
        Bootstrap.ModulesLoaded = () => ModulesLoaded;
    }

    public ManualEngineClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public SimulatedAndroidDevice Device { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public string DataPath { get; }

    public VaskAotBootstrap Bootstrap { get; }

    public bool ModulesLoaded { get; set; }

    public List<string> OpenedUrls { get; } = [];

    /// <summary>Whether the system browser opens the addresses handed to it (a machine without one says no).</summary>
    public bool BrowserOpens { get; set; } = true;

    public string ProgressText => Text("Canvas/ProgressPanel/ProgressText");

    public float ProgressBar => Find("Canvas/ProgressPanel/ProgressBar").GetComponent<Slider>()!.Value;

    public bool PanelShown => Find("Canvas/ProgressPanel").ActiveSelf;

    public bool RetryShown => Find("Canvas/RetryButton").ActiveSelf;

    public bool QuitShown => Find("Canvas/QuitButton").ActiveSelf;

    public bool DialogShown => Find("Canvas/Dialog").ActiveSelf;

    public string DialogTitle => Text("Canvas/Dialog/Panel/Title");

    public string DialogBody => Text("Canvas/Dialog/Panel/Body");

    /// <summary>The labels of the dialog's visible action buttons, primary first.</summary>
    public IReadOnlyList<string> DialogButtons =>
        new[] { "PrimaryButton", "SecondaryButton" }
            .Select(name => Find("Canvas/Dialog/Panel/Actions/" + name))
            .Where(button => button.ActiveSelf)
            .Select(button => button.FindChild("Label")!.GetComponent<Text>()!.text)
            .ToList();

    public void Click(string path) => Find(path).GetComponent<Button>()!.onClick.Invoke();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Runtime.Tick();
        }
    }

    /// <summary>Runs frames until the condition holds; the simulated device's worker threads get a moment between frames.</summary>
    public void FramesUntil(Func<bool> condition, string what) => FramePump.Until(() => Frames(1), condition, what);

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        _android.Dispose();
        _package?.Dispose();
        VaskPrivacyConsent.ResetForTests();
        VaskAdSdkRuntime.ResetForTests();
        HalvaneSdk.ResetForTesting();
        VaskAotBootstrap.ResetProcessStateForTests();
        TestFiles.DeleteFolder(DataPath);
    }

    /// <summary>The object at "Root/child/..." of the open scenes; fails when it is absent.</summary>
    public static SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = SceneObject.Find(path[..slash]) ?? throw new InvalidOperationException("No root " + path[..slash]);
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("No object " + path);
    }

    public static string Text(string path) => Find(path).GetComponent<Text>()!.text;
}
