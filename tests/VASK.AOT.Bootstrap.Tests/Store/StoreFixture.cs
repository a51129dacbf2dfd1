using Platform.Engine.Logging;
using Platform.Purchasing;
using PurchaseCrashChild;
using Services.TapTap;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>
/// A start of the store in the test process against the in-process session, TapTap and commerce
/// services, with a TapTap account of its own (or the one given, for a second start) and a
/// purchasing service that pays (or cancels) without the panel.
/// </summary>
internal sealed class StoreFixture : StoreSession
{
    /// <param name="log">Where the engine's log goes; the process's sinks when none.</param>
    public StoreFixture(TapTapTestServices services, string dataPath, Func<PaymentRequest, Task<bool>>? prompt = null, TapTapServiceAccount? account = null, ILogSink? log = null)
        : this(account ?? services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6]), services, dataPath, prompt, log)
    {
    }

    private StoreFixture(TapTapServiceAccount account, TapTapTestServices services, string dataPath, Func<PaymentRequest, Task<bool>>? prompt, ILogSink? log)
        : base((TapTapTestServices.ClientId, TapTapTestServices.ClientToken), services.Host.BaseAddress, services.Host.RootCertificatePath, dataPath, account.Name, prompt, log: log)
    {
        Services = services;
        Account = account;
    }

    public TapTapTestServices Services { get; }

    public TapTapServiceAccount Account { get; }
}
