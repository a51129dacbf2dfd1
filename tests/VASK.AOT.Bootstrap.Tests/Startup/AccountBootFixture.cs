using System.Reflection;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Engine.SceneManagement;
using Platform.Purchasing;
using Platform.TapTap;
using QEN.Game.Presentation.Shared;
using Services.TapTap;
using VASK.Mining.Presentation;

namespace VASK.AOT.Bootstrap.Tests.Startup;

/// <summary>
/// The real boot scene on the in-process session, TapTap and commerce services, with a new
/// TapTap account of its own, the release's resource package (an open game entry and the two
/// first scenes) and program modules counted as loaded, so a boot run goes straight from the
/// restored consent to the account steps. The TapTap login is approved for the account without
/// the panel unless the test asks for the panel. <see cref="StartRun"/> starts the run as the
/// retry button does; the network is real, so frames are pumped until a condition holds.
/// </summary>
internal sealed class AccountBootFixture : IDisposable
{
    public const string ServerList = "Canvas/Dialog/Panel/ServerList/Content/";

    private readonly IDisposable _sdkScope;
    private readonly IDisposable _purchasingScope;

    public AccountBootFixture(TapTapTestServices services, bool loginPanel = false, bool sessionEnabled = true)
    {
        Services = services;
        // The game's own client, as its built-in settings record names it.
        var tap = BuiltInResources.LoadSettings<VaskTapSdkSettings>(VaskTapSdkSettings.ResourcesPath)!;
        services.TapTap.RegisterClient(tap.ClientId!, tap.ClientToken!);
        Account = services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6], "union-" + Guid.NewGuid().ToString("N")[..8]);
        var configuration = new HostConfiguration()
            .Set(VaskSessionSettings.ResourcesPath, "serviceBaseUrl", services.Host.BaseAddress.ToString().TrimEnd('/'))
            .Set(VaskSessionSettings.ResourcesPath, "pinnedRootCertificatePath", services.Host.RootCertificatePath)
            .Set(VaskSessionSettings.ResourcesPath, "enabled", sessionEnabled);
        Boot = new BootFixture(hostConfiguration: configuration, resourcePackage: new Dictionary<string, string>
        {
            ["Configs_VaskGameAccessConfig.json"] = """{ "_allowEnterGame": true, "_blockedMessage": "" }""",
            ["Home.scene.json"] = """{ "objects": [ { "name": "HomeRoot" } ] }""",
            ["NewhandScene.scene.json"] = """{ "objects": [ { "name": "NewhandRoot" } ] }""",
        });
        Sdk = services.CreateSdk(Boot.DataPath, loginPanel ? null : Account.Name);
        _sdkScope = TapSdk.Use(Sdk);
        Purchasing = new PurchasingService(new PurchasingHostOptions { DataFolder = Boot.DataPath, PaymentPrompt = PurchasingHostOptions.Always(true) });
        _purchasingScope = PurchasingService.Use(Purchasing);
        Boot.ModulesLoaded = true;
        Bootstrap.FindProgramType = name => name == VaskAotBootstrap.PlayerCoreTypeName ? typeof(MiningPlayerCoreCoordinator) : null;

        // The scene's own run ended at the refused consent; this fixture's runs find it given.
        VaskPrivacyConsent.ResetForTests();
        VaskPrivacyConsent.Accept(tap.PrivacyVersion!);
    }

    public TapTapTestServices Services { get; }

    public TapTapServiceAccount Account { get; }

    public BootFixture Boot { get; }

    public TapSdk Sdk { get; }

    public PurchasingService Purchasing { get; }

    /// <summary>The boot component of the boot scene now open (a reloaded scene has a new one).</summary>
    public VaskAotBootstrap Bootstrap => SceneObject.FindFirstComponent<VaskAotBootstrap>() ?? throw new InvalidOperationException("No boot scene is open.");

    public string ActiveScene => Scenes.ActiveScene.Name;

    /// <summary>Starts a boot run as the retry button does; the run's task completes once the run ends.</summary>
    public Task StartRun() => Bootstrap.BootAsync();

    public void Until(Func<bool> condition, string what) => Boot.FramesUntil(condition, what);

    /// <summary>Waits for the dialog to show the title, then gives its body.</summary>
    public string WaitForDialog(string title)
    {
        Until(() => Boot.DialogShown && Boot.DialogTitle == title, "the dialog shows " + title);
        return Boot.DialogBody;
    }

    /// <summary>The rows of the server list in their order, once it is shown.</summary>
    public IReadOnlyList<string> WaitForServers()
    {
        Until(() => Boot.DialogShown && Boot.DialogTitle == "选择服务器", "the server list");
        return BootFixture.Find(ServerList.TrimEnd('/')).Children.Where(child => child.ActiveSelf).Select(child => child.Name).ToList();
    }

    public void ChooseServer(string serverId)
    {
        WaitForServers();
        Boot.Click(ServerList + "Server_" + serverId);
    }

    /// <summary>Clicks the dialog's primary (retry) or secondary (quit) button once the prompt with that title shows.</summary>
    public void Answer(string title, VaskBootAccessAction action)
    {
        WaitForDialog(title);
        Until(() => Boot.DialogButtons.Count > 0, "the prompt's buttons");
        Boot.Click("Canvas/Dialog/Panel/Actions/" + (action == VaskBootAccessAction.Primary ? "PrimaryButton" : "SecondaryButton"));
    }

    /// <summary>Picks this fixture's account in the SDK's login panel once it shows, and confirms.</summary>
    public void LoginInPanel()
    {
        Until(() => TapLoginPanel.Open is { Choices.Count: > 0 }, "the TapTap login panel");
        var panel = TapLoginPanel.Open!;
        panel.Select(panel.Choices.ToList().FindIndex(choice => choice.OpenId == Account.OpenId));
        panel.Confirm();
    }

    public void CancelLoginPanel()
    {
        Until(() => TapLoginPanel.Open is not null, "the TapTap login panel");
        TapLoginPanel.Open!.Cancel();
    }

    /// <summary>Runs the chain to its first scene, choosing "s001".</summary>
    public void RunToFirstScene(Task run)
    {
        ChooseServer("s001");
        Until(() => run.IsCompleted, "the boot run ends");
        Until(() => ActiveScene is VaskAotBootstrap.HomeSceneName or VaskAotBootstrap.NewhandSceneName, "the first scene; log: " + string.Join(" | ", Boot.Log.Lines.Select(line => line.Message)));
        // The loading overlay fades out after the scene is in; the next transition may start only then.
        Until(() => !SceneTransitionService.IsLoading, "the scene transition ends");
    }

    public int LogCount(string start) => Boot.Log.Lines.Select(line => line.Message).Count(m => m.StartsWith(start, StringComparison.Ordinal));

    public void Dispose()
    {
        // A transition still running ends first: its flag is process-wide.
        for (var frame = 0; frame < 600 && SceneTransitionService.IsLoading; frame++)
        {
            Boot.Frames(1);
        }

        // The runtimes (and the transition's runner) live on persistent objects of this engine;
        // the next test's engine starts without them.
        foreach (var name in new[] { "[SceneTransitionService]", VaskTapSdkRuntime.ObjectName, VaskSessionRuntime.ObjectName, VaskTapIapRuntime.ObjectName, VaskTapCloudSaveRuntime.ObjectName, VaskSessionBlockView.ObjectName })
        {
            while (SceneObject.Find(name) is { } holder)
            {
                holder.SetActive(false);
                holder.Name = string.Empty;
                SceneObject.Destroy(holder);
            }
        }

        Boot.Frames(1);
        VaskTapCloudSaveRuntime.RegisterInstance(null);
        typeof(VaskSessionRuntimeBridge).GetMethod("Reset", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        VaskSessionRuntime.ResetExitHandlers();
        _purchasingScope.Dispose();
        Purchasing.Dispose();
        _sdkScope.Dispose();
        Sdk.Dispose();
        Boot.Dispose();
    }
}
