/*
 * Checks what MiningPlayerCoreCoordinator reads when it initialises: the selected player's profile
 * from the session service and the grants the store still owes. Each test opens a StoreSession
 * against services started for that test, brings it to the state it needs, runs InitializeAsync
 * and inspects the coordinator's static results or the task's exception. Those statics outlive a
 * test, so the counter is compared with its value beforehand, and each StoreSession is disposed so
 * that the next test starts without a session runtime.
 */
using PurchaseCrashChild;
using Services.Session;
using TestSupport;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// The player core against the in-process session, TapTap and commerce services, through the
/// session runtime and store the client publishes. One class: the session runtime is process-wide.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class PlayerCoreTests : IAsyncLifetime
{
    private TapTapTestServices _services = null!;
    private string _dataPath = null!;

    public async Task InitializeAsync()
    {
        _services = await TapTapTestServices.StartAsync();
        _dataPath = TestFiles.NewFolder("player-core");
    }

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        TestFiles.DeleteFolder(_dataPath);
    }

    /// <summary>
    /// The purchase is paid and confirmed with the server but never completed, which leaves exactly
    /// one grant owed. After initialising, that grant must appear with the order's id and 680
    /// diamonds, beside the profile of the role that signed in.
    /// </summary>
    [Fact]
    public void Reads_the_selected_players_profile_and_the_grants_the_store_still_owes()
    {
        using var store = StartStore();
        var role = store.SignIn();
        store.StartStore();
        VaskTapNativePurchase? purchase = null;
        store.Runtime.PurchasePending += paid => purchase = paid;
        store.Runtime.InitiatePurchase(VaskTapProductCatalog.Diamond680ProductId);
        // The payment finishes through the event handler above, so the engine has to be pumped
        // until it has delivered the purchase.
        store.PumpUntil(() => purchase is not null);
        Assert.Equal(VaskTapPaymentConfirmationState.GrantReady, store.Await(store.Runtime.ConfirmOrderAsync(purchase!, CancellationToken.None)).State);
        // Recording begins after sign-in and purchase, so the single profile request asserted
        // below is the one InitializeAsync makes.
        _services.Session.RecordRequests();
        var countBefore = MiningPlayerCoreCoordinator.InitializeCount;

        store.Await(MiningPlayerCoreCoordinator.InitializeAsync(CancellationToken.None));

        Assert.Equal(countBefore + 1, MiningPlayerCoreCoordinator.InitializeCount);
        var profile = MiningPlayerCoreCoordinator.Profile!;
        Assert.Equal((role.playerId, role.accountId, "s001", role.displayName), (profile.playerId, profile.accountId, profile.serverId, profile.displayName));
        var grant = Assert.Single(MiningPlayerCoreCoordinator.PendingGrants);
        Assert.Equal((purchase!.OrderId, "diamond", 680), (grant.orderId, grant.grantType, grant.amount));
        var profileRequest = Assert.Single(_services.Session.Requests, r => r.Path == MiningPlayerCoreCoordinator.ProfilePath);
        Assert.True(profileRequest.HasBearer);
        Assert.Equal(role.playerId, profileRequest.Headers[SessionServiceEndpoints.PlayerHeader]);
    }

    /// <summary>
    /// Each row pairs a situation with the start of its error message. Messages that end in a space
    /// are followed by the cause, which the test leaves open.
    /// </summary>
    public static TheoryData<string, string> FailureRows() => new()
    {
        { "no runtime", "Player core: no session runtime is available." },
        { "no player", "Player core: the session has no selected player." },
        { "profile refused", "Player core: the player profile could not be read. " },
        { "profile empty", "Player core: the player profile reply does not name the selected player." },
        { "grants refused", "Player core: the store's pending grants could not be loaded. " },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public void Fails_with_an_error_naming_what_could_not_be_had(string row, string message)
    {
        var countBefore = MiningPlayerCoreCoordinator.InitializeCount;
        Exception error;
        if (row == "no runtime")
        {
            // Holds only if earlier tests disposed their sessions, because the bridge is
            // process-wide.
            Assert.Null(VaskSessionRuntimeBridge.Current);
            var task = MiningPlayerCoreCoordinator.InitializeAsync(CancellationToken.None);
            // No engine is running to pump here, so the task must already have failed when the
            // call returns.
            Assert.True(task.IsFaulted);
            error = Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        }
        else
        {
            using var store = StartStore();
            if (row == "no player")
            {
                // Logs in and starts a session by hand, without the role selection that SignIn
                // includes, so the session exists but has no selected player.
                var account = store.Await(store.Sdk.Login.LoginAsync(["basic_info"]));
                store.Await(store.Session.StartSessionAsync(account.AccessToken));
            }
            else
            {
                store.SignIn();
            }

            // The "no player" row needs no fault, since its session state alone makes initialising
            // fail. The other rows break one reply each, chosen by request path.
            var fault = row switch
            {
                "profile refused" => SessionReplyFault.ServerError(503, MiningPlayerCoreCoordinator.ProfilePath),
                "profile empty" => SessionReplyFault.Json(200, "{}", MiningPlayerCoreCoordinator.ProfilePath),
                "grants refused" => SessionReplyFault.Json(403, """{"code":"PLAYER_REQUIRED","message":"Select a player role of this account first."}""", "/v1/commerce/pending-grants"),
                _ => null,
            };
            if (fault is not null)
            {
                // Set after sign-in, so the fault meets the coordinator's own request.
                _services.Session.FailNextReply(fault);
            }

            var task = MiningPlayerCoreCoordinator.InitializeAsync(CancellationToken.None);
            // Waits for completion without rethrowing, so the exception can be read from the task.
            // If initialising succeeded, the exception would be null and the type check would
            // fail.
            store.PumpUntil(() => task.IsCompleted);
            error = Assert.IsType<InvalidOperationException>(task.Exception?.InnerException);
        }

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // A failed run must not count as an initialisation.
        Assert.Equal(countBefore, MiningPlayerCoreCoordinator.InitializeCount);
    }

    /// <summary>
    /// Adds a new account on each call but keeps the test's data folder. The caller disposes the
    /// session.
    /// </summary>
    private StoreSession StartStore()
    {
        var account = _services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6]);
        return new StoreSession((TapTapTestServices.ClientId, TapTapTestServices.ClientToken), _services.Host.BaseAddress, _services.Host.RootCertificatePath, _dataPath, account.Name);
    }
}
