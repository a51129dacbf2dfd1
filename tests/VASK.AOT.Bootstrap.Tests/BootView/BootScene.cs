using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Rendering;
using Platform.Engine.UI.Widgets;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.BootView;

/// <summary>The built-in boot scene loaded into a fresh runtime on a fake clock with fonts of its own; opened addresses are recorded.</summary>
public sealed class BootScene : IDisposable
{
    public const string DefaultSummary = "欢迎！请阅读<color=#2F7BEA>协议</color>。";

    private readonly string _dataPath = TestFiles.NewFolder("boot-view");

    public BootScene()
    {
        Runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = _dataPath,
            BuildScenes = [BuildScene.FromDocument("Boot", WithoutStartUpChain())],

            // Fonts of this engine's own: a window drawing it installs the real ones here, not for the process.
            FontMetrics = new FixedAdvanceFontMetrics(),
            UrlOpener = uri =>
            {
                Opened.Add(uri.AbsoluteUri);
                return BrowserOpens;
            },
        });
        var load = Scenes.LoadSceneAsync("Boot");
        Frame();
        Frame();
        if (load.Error is { } error)
        {
            throw new InvalidOperationException("The boot scene did not load: " + error);
        }

        Root = SceneObject.Find("Canvas") ?? throw new InvalidOperationException("The boot scene has no canvas.");
        View = Get<VaskBootAccessView>("Dialog");
    }

    public ManualEngineClock Clock { get; } = new();

    /// <summary>Whether the system browser opens the addresses handed to it (a machine without one says no).</summary>
    public bool BrowserOpens { get; set; } = true;

    /// <summary>
    /// The boot scene without its start-up component, so that the dialog is driven by the test
    /// alone and not by a boot run starting with the scene.
    /// </summary>
    private static string WithoutStartUpChain()
    {
        var document = System.Text.Json.Nodes.JsonNode.Parse(BuiltInResources.LoadText("Scenes/Boot")
            ?? throw new InvalidOperationException("The boot scene is not among the built-in resources."))!;
        foreach (var node in document["objects"]!.AsArray())
        {
            if ((string?)node!["name"] == "Bootstrap")
            {
                // Only the component list is emptied; the object itself stays in the hierarchy.
                node["components"] = new System.Text.Json.Nodes.JsonArray();
            }
        }

        return document.ToJsonString();
    }

    public EngineRuntime Runtime { get; }

    public SceneObject Root { get; }

    public VaskBootAccessView View { get; }

    public List<string> Opened { get; } = new();

    /// <summary>
    /// The values pass through JSON and the settings reader, with the keys the reader looks up. A
    /// null summary or address is written as a JSON null, not left out.
    /// </summary>
    public static VaskTapSdkSettings Settings(string? summary = DefaultSummary, string? agreementUrl = "https://example.test/privacy") =>
        SettingsRecordReader.Read<VaskTapSdkSettings>(
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string?>
            {
                ["_clientId"] = "id",
                ["_clientToken"] = "token",
                ["_privacyVersion"] = "1",
                ["_privacySummary"] = summary,
                ["_privacyAgreementUrl"] = agreementUrl,
            }),
            "test");

    /// <summary>An object under the canvas by path ("Dialog/Panel/Title").</summary>
    public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"No object Canvas/{path}.");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"Canvas/{path} has no {typeof(T).Name}.");

    public string TextOf(string path) => Get<Text>(path).text;

    /// <summary>
    /// False also when only a parent is inactive; a path that does not exist throws, so a mistyped
    /// name cannot pass as hidden.
    /// </summary>
    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public void Frame()
    {
        // The clock moves first, so the tick already sees the new time.
        Clock.Advance(1.0 / 60);
        Runtime.Tick();
    }

    /// <summary>A click as the pointer delivers it: ignored while the button is not interactable.</summary>
    public static void Click(Button button) => ((IPointerClickHandler)button).OnPointerClick(new PointerEvent());

    public void Click(string buttonPath) => Click(Get<Button>(buttonPath));

    public void Dispose()
    {
        TestFiles.DeleteFolder(_dataPath);
    }
}
