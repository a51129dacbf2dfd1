using System.Text.Json.Nodes;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;
using Platform.Engine.Timing;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;
using Platform.TapTap;
using QEN.Game.Infrastructure.HotUpdate;
using QEN.Game.Presentation.Boot;
using Services.TapTap;
using TestSupport;

namespace QEN.Game.AOT.Boot.Tests;

/// <summary>
/// The built-in login scene (optionally edited) on a fresh engine whose host gives the shell the
/// test services' TapTap client, with an SDK installed for an account of its own whose compliance
/// check never answers unless a test answers it, and whose logins are approved for that account
/// without the SDK's login panel unless the test asks for the panel. The hot update is replaced by a given result (or run) and
/// the transition service by <see cref="RecordingTransition"/>. The network is real, so frames
/// are pumped until a condition holds, with a generous bound.
/// </summary>
internal sealed class LoginScene : IDisposable
{
    public const string Toggle = "Canvas/LoginPanel/PrivacyAgreement/Toggle";
    public const string Agreement = "Canvas/LoginPanel/PrivacyAgreement";

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public LoginScene(TapTapTestServices services, Action<JsonObject>? editScene = null, int? autoLoginPreference = null, bool signedInBefore = false,
        HotUpdateResult? hotUpdate = null, Func<Action<string>, Task<HotUpdateResult>>? runHotUpdate = null, bool loginPanel = false)
    {
        Services = services;
        DataPath = TestFiles.NewFolder("login-tests");
        var document = JsonNode.Parse(BuiltInResources.LoadText("Scenes/Login")!)!.AsObject();
        editScene?.Invoke(document);

        // The shell wakes only once the test's clock, hot update and transition are in place.
        Child(document, "Bootstrap")["active"] = false;
        var configuration = new HostConfiguration()
            .Set(AppBootstrapSettings.ResourcePath, "clientId", TapTapTestServices.ClientId)
            .Set(AppBootstrapSettings.ResourcePath, "clientToken", TapTapTestServices.ClientToken);
        Engine = new EngineRuntime(new EngineRuntimeOptions
        {
            Clock = Clock,
            PersistentDataPath = DataPath,
            HostConfiguration = configuration,
            LogSinks = [Log],
            BuildScenes = [BuildScene.FromDocument("Login", document.ToJsonString()), BuildScene.FromResource(AppBootstrap.HomeSceneName, "Scenes/home")],
        });
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        Account = services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6]);
        services.TapTap.ScriptCompliance(Account.OpenId, TapTapComplianceScript.Never);
        Sdk = services.CreateSdk(DataPath, loginPanel ? null : Account.Name);
        TapSdk.Install(Sdk);
        if (signedInBefore)
        {
            Sdk.Init(TapTapTestServices.CoreOptions, null);
            Await(Sdk.Login.LoginAsync(["basic_info"]));
        }

        if (autoLoginPreference is { } preference)
        {
            Preferences.SetInt(AppBootstrap.PrivacyAutoLoginPrefsKey, preference);
        }

        RecordingTransition.Reset();
        var load = Scenes.LoadSceneAsync("Login");
        PumpUntil(() => load.IsDone);
        if (load.Error is { } error)
        {
            throw new InvalidOperationException("The login scene did not load: " + error);
        }

        var holder = Scenes.ActiveScene.Roots.First(r => r.Name == "Bootstrap");
        Bootstrap = holder.GetComponent<AppBootstrap>() ?? throw new InvalidOperationException("The login scene has no shell.");
        Bootstrap.Clock = Time;
        Bootstrap.TransitionTypeName = typeof(RecordingTransition).AssemblyQualifiedName!;
        var result = hotUpdate ?? HotUpdateResult.Ok("done");
        Bootstrap.HotUpdate = runHotUpdate ?? (_ => Task.FromResult(result));
        holder.SetActive(true);
        Frames(2);
    }

    public TapTapTestServices Services { get; }

    public TapTapServiceAccount Account { get; }

    public EngineRuntime Engine { get; }

    public ManualEngineClock Clock { get; } = new();

    public ManualTimeProvider Time { get; } = new();

    public string DataPath { get; }

    public TapSdk Sdk { get; }

    public AppBootstrap Bootstrap { get; }

    /// <summary>What the engine logged.</summary>
    public CapturingLogSink Log { get; } = new();

    /// <summary>Whether a line starting so was logged.</summary>
    public bool Logged(string start) => Log.Lines.Any(line => line.Message.StartsWith(start, StringComparison.Ordinal));

    public Button LoginButton => Find("Canvas/LoginPanel/LoginButton").GetComponent<Button>()!;

    public int AutoLoginPreference => Preferences.GetInt(AppBootstrap.PrivacyAutoLoginPrefsKey, 0);

    public static SceneObject Find(string path)
    {
        // The first part names a root and the rest is searched below it:
        // "Canvas/LoginPanel/LoginButton" gives "Canvas" and "LoginPanel/LoginButton". A path
        // without a slash makes the index -1, and the slice throws.
        var slash = path.IndexOf('/');
        var root = SceneObject.Find(path[..slash]) ?? throw new InvalidOperationException("No root " + path[..slash]);
        return root.FindChild(path[(slash + 1)..]) ?? throw new InvalidOperationException("No object " + path);
    }

    /// <summary>Removes the toggle from the scene document (object and reference).</summary>
    public static void WithoutToggle(JsonObject scene)
    {
        // The shell is found by position, as the first component of the first object, so the scene
        // document must keep that order.
        var shell = scene["objects"]![0]!["components"]![0]!.AsObject();
        shell.Remove("_privacyAgreementToggle");
        var agreement = Child(scene, Agreement);
        var children = agreement["children"]!.AsArray();
        children.Remove(children.First(c => (string?)c!["name"] == "Toggle"));
    }

    /// <summary>Leaves the toggle in the scene document, inactive.</summary>
    public static void WithHiddenToggle(JsonObject scene) => Child(scene, Toggle)["active"] = false;

    public void Click() => LoginButton.onClick.Invoke();

    /// <summary>Accepts the agreement, clicks and waits until the compliance check has been started on the service.</summary>
    public void ClickAndWaitForCompliance()
    {
        Find(Toggle).GetComponent<Toggle>()!.IsOn = true;
        Click();
        PumpUntil(() => Services.TapTap.ComplianceStartupsOf(Account.OpenId).Count > 0 && Time.ArmedTimers > 0);
    }

    /// <summary>Delivers a compliance answer as the SDK does, from a thread of its own.</summary>
    public void Answer(int code) => Task.Run(() => Bootstrap.OnTapComplianceResult(code, "test")).Wait();

    /// <summary>Runs out the 180-second compliance wait.</summary>
    public void RunOutComplianceWait()
    {
        // Advancing the provider fires the time-out; the frames after it let the shell's
        // continuation run on the engine thread.
        Time.Advance(TimeSpan.FromSeconds(180));
        Frames(3);
    }

    public T Await<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for the end only: a faulted or cancelled task ends the wait too, and its exception is
    /// not raised here, unlike in the overload that returns a result.
    /// </summary>
    public void Await(Task task) => PumpUntil(() => task.IsCompleted);

    public void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The condition did not come true. Log:\n" + string.Join("\n", Log.Lines.TakeLast(8).Select(l => l.Message)));
            }

            Engine.Tick();
            Thread.Sleep(1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the tick, so the tick sees the new time; Frames(30) adds half
            // a second.
            Clock.Advance(1.0 / 60);
            Engine.Tick();
        }
    }

    public void Dispose()
    {
        // The SDK is uninstalled before it is disposed, so the process does not keep a disposed
        // one. The data folder goes last because the SDK was created on it.
        TapSdk.Install(null);
        Sdk.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        TestFiles.DeleteFolder(DataPath);
    }

    private static JsonObject Child(JsonObject scene, string path)
    {
        // Walks the JSON document, not the loaded scene, so it serves edits made before loading.
        // "Canvas/LoginPanel" picks the root object "Canvas" and then its child "LoginPanel"; a
        // single name returns the root itself, and a missing name makes First throw.
        var node = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == path.Split('/')[0])!.AsObject();
        foreach (var name in path.Split('/').Skip(1))
        {
            node = node["children"]!.AsArray().First(c => (string?)c!["name"] == name)!.AsObject();
        }

        return node;
    }
}
