using System.Reflection;
using Platform.Engine;
using Platform.Engine.BuiltIn;
using Platform.Purchasing;
using Platform.TapTap;
using PurchaseCrashChild;
using Services.TapTap;
using TestSupport;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// One start of the client as the hub finds it after start-up, against the in-process services:
/// consent given, the TapTap runtime signed in, a session with the role on "s001", the store
/// ready, and cloud save bound to the account and synchronised. A second start on the same data
/// folder and account is the next launch.
/// </summary>
internal sealed class HubStart : IDisposable
{
    private readonly StoreSession _store;

    public HubStart(TapTapTestServices services, string dataPath, TapTapServiceAccount account, Func<PaymentRequest, Task<bool>>? prompt = null)
    {
        Services = services;
        Account = account;
        _store = new StoreSession((TapTapTestServices.ClientId, TapTapTestServices.ClientToken), services.Host.BaseAddress, services.Host.RootCertificatePath, dataPath, account.Name, prompt);
        Consent("Accept", "1");
        var tap = VaskTapSdkRuntime.GetOrCreate();
        tap.Initialize(SettingsRecordReader.Read<VaskTapSdkSettings>(
            $$"""{ "_clientId": "{{TapTapTestServices.ClientId}}", "_clientToken": "{{TapTapTestServices.ClientToken}}", "_privacyVersion": "1" }""", "test"));
        Tap = tap;
        Role = _store.SignIn();
        _store.StartStore();
        Cloud = VaskTapCloudSaveRuntime.GetOrCreate();
        Cloud.Initialize();
        Cloud.SetPlayerIdentity(account.OpenId, "s001");
        Await(Cloud.SyncOnBootAsync());
    }

    public TapTapTestServices Services { get; }

    public TapTapServiceAccount Account { get; }

    public VaskPlayerRole Role { get; }

    public VaskTapSdkRuntime Tap { get; }

    public VaskTapCloudSaveRuntime Cloud { get; }

    public VaskTapIapRuntime Store => _store.Runtime;

    public VaskSessionRuntime Session => _store.Session;

    public EngineRuntime Engine => _store.Engine;

    /// <summary>The service's copy of the hub's archive for "s001".</summary>
    public TapTapCloudArchive? Archive => Services.TapTap.CloudArchives.ArchivesOf(Account.OpenId).SingleOrDefault(a => a.Name == "quendry_s001_main");

    /// <summary>The save's text as the service holds it.</summary>
    public string ArchiveText => System.Text.Encoding.UTF8.GetString(Services.TapTap.CloudArchives.DataOf(Account.OpenId, Archive!.Uuid)!);

    /// <summary>A hub over this start's store and cloud save; the advert is the given one.</summary>
    public MiningHubState Hub(Func<Task<MiningAdOutcome>>? advert = null) =>
        MiningHubState.Create(Store, () => VaskTapCloudSaveRuntime.Instance, () => VaskSessionRuntimeBridge.Current, advert ?? (() => Task.FromResult(MiningAdOutcome.Unavailable)));

    public static void Consent(string operation, string? version)
    {
        var method = typeof(VaskPrivacyConsent).GetMethod(operation, BindingFlags.NonPublic | BindingFlags.Static)!;
        method.Invoke(null, method.GetParameters().Length == 0 ? null : [version]);
    }

    public T Await<T>(Task<T> task) => _store.Await(task);

    public void Await(Task task) => _store.Await(task);

    public void PumpUntil(Func<bool> condition) => _store.PumpUntil(condition);

    public void Dispose()
    {
        // The transition service's runner belongs to this start's engine; the next start makes its own.
        foreach (var name in new[] { MiningHubState.ObjectName, MiningGameOverlay.ObjectName, "[SceneTransitionService]" })
        {
            SceneObject.Destroy(SceneObject.Find(name));
        }

        Engine.Tick();

        SceneObject.Destroy(Cloud.SceneObject);
        SceneObject.Destroy(Tap.SceneObject);
        _store.Dispose();
        Consent("ResetForTests", null);
    }
}
