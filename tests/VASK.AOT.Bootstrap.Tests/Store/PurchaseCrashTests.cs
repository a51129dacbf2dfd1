/*
 * Follows one purchase across two processes. KillChildAt runs a child program up to a named moment
 * and kills it, leaving only the data folder and the state of the test services. The test checks
 * both, then opens a StoreFixture in this process on the same folder and account, and takes the
 * redelivered purchase through confirmation, completion and the final native confirmation. The
 * order id printed by the child links the two halves.
 */
using System.Text.Json;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.SessionRuntime;

namespace VASK.AOT.Bootstrap.Tests.Store;

/// <summary>
/// A store process killed at each moment of a purchase: the next start on the same data folder,
/// against the same services, delivers the purchase again as pending (unless it was never paid),
/// and the game gets the grant of the order once.
/// </summary>
[Collection(SessionRuntimeCollection.Name)]
public sealed class PurchaseCrashTests : IAsyncLifetime
{
    private const string ProductId = VaskTapProductCatalog.Diamond300ProductId;

    private TapTapTestServices _services = null!;
    private string _dataPath = null!;

    // What the child printed (its log and its moments), for a row that fails.
    private readonly List<string> _childLines = [];

    /// <summary>
    /// The moments come from the child program's own list, so a moment added there becomes a row
    /// here.
    /// </summary>
    public static TheoryData<string> Moments => new(PurchaseCrashChild.Program.Moments);

    public async Task InitializeAsync()
    {
        // Services and folder are made anew for each row, which lets the checks below compare
        // whole lists instead of searching them.
        _services = await TapTapTestServices.StartAsync();
        _dataPath = TestFiles.NewFolder("store-crash");
    }

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        TestFiles.DeleteFolder(_dataPath);
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public async Task A_store_killed_before_it_confirms_delivers_the_purchase_again_and_the_grant_once(string moment)
    {
        // The random suffix gives each row its own account name; the child and the later fixture
        // must use the same account to see the same order.
        var account = _services.TapTap.AddAccount("玩家" + Guid.NewGuid().ToString("N")[..6]);
        var orderId = await KillChildAt(moment, account.Name);

        // What the services hold at the kill.
        var paid = moment != "charging";
        // At the moment "charging" the payment service holds nothing yet; at the other moments it
        // holds exactly this order.
        Assert.Equal(paid ? [orderId] : [], _services.TapTap.Payments.Payments.Select(p => p.OrderId));
        // A grant exists from "confirmed" on and is marked complete only at "completed"; earlier
        // moments have none.
        Assert.Equal(
            moment switch { "confirmed" => [(orderId, false)], "completed" => [(orderId, true)], _ => [] },
            _services.Commerce.Grants.Select(g => (g.OrderId, g.Completed)));
        // The order must already be on disk at each moment, even before payment, because the next
        // start has no other local record of it.
        var kept = File.ReadAllText(PendingFile);
        Assert.True(kept.Contains(orderId, StringComparison.Ordinal), $"The kept purchases {kept} lack {orderId}; the child said:\n{string.Join('\n', _childLines)}");

        using (var f = new StoreFixture(_services, _dataPath, account: account))
        {
            var delivered = new List<VaskTapNativePurchase>();
            // Subscribed before sign-in and store start, so a purchase delivered during either is
            // not missed.
            f.Runtime.PurchasePending += purchase =>
            {
                lock (delivered)
                {
                    delivered.Add(purchase);
                }
            };
            f.SignIn();
            f.StartStore();

            if (!paid)
            {
                // The store never took the payment: the kept order is dropped, nothing is delivered.
                f.PumpUntil(() => PendingOrderIds().Count == 0);
                Assert.Empty(delivered);
                Assert.Empty(_services.TapTap.Payments.Payments);
                return;
            }

            // Single also rules out a double delivery at this point; the count is checked again at
            // the end, after the remaining steps have had time to raise another.
            f.PumpUntil(() => delivered.Count > 0);
            var purchase = Assert.Single(delivered);
            Assert.Equal((ProductId, orderId, _services.TapTap.Payments.Find(orderId)!.PurchaseToken), (purchase.ProductId, purchase.OrderId, purchase.PurchaseToken));

            var confirmation = f.Await(f.Runtime.ConfirmOrderAsync(purchase, CancellationToken.None));
            // When the child had completed the grant, confirming again reports it as already
            // delivered and there is nothing left to complete. At the other paid moments
            // confirmation yields the 300 diamond grant, which this run completes itself.
            if (moment == "completed")
            {
                Assert.Equal(VaskTapPaymentConfirmationState.AlreadyDelivered, confirmation.State);
            }
            else
            {
                Assert.Equal(VaskTapPaymentConfirmationState.GrantReady, confirmation.State);
                Assert.Equal((orderId, "diamond", 300), (confirmation.Grant!.orderId, confirmation.Grant.grantType, confirmation.Grant.amount));
                f.Await(f.Runtime.CompleteServerGrantAsync(orderId, CancellationToken.None));
            }

            // The native confirmation comes last. It removes the purchase from the pending ones,
            // and the payment service marks it finished some frames later, hence the pump.
            f.Runtime.ConfirmNativePurchase(orderId);
            Assert.Empty(f.Runtime.PendingPurchases());
            Assert.Empty(f.Await(f.Runtime.LoadPendingGrantsAsync(CancellationToken.None)));
            f.PumpUntil(() => _services.TapTap.Payments.Find(orderId)!.Finished);
            Assert.Single(delivered);
        }

        // Read after the fixture is disposed, so this is what a third start would find on disk.
        Assert.Empty(PendingOrderIds());
        Assert.Equal([(orderId, true)], _services.Commerce.Grants.Select(g => (g.OrderId, g.Completed)));
        Assert.Single(_services.TapTap.Payments.Payments);
    }

    private string PendingFile => Path.Combine(_dataPath, "Purchasing", "pending-transactions.json");

    /// <summary>
    /// Reads the file afresh on each call, so the pump above sees the store's latest write. The
    /// file must exist and hold a JSON array.
    /// </summary>
    private List<string> PendingOrderIds() =>
        JsonDocument.Parse(File.ReadAllText(PendingFile)).RootElement.EnumerateArray().Select(t => t.GetProperty("TransactionId").GetString()!).ToList();

    /// <summary>Runs the child until it reports the moment, kills it there and gives the order id it reported.</summary>
    private async Task<string> KillChildAt(string moment, string accountName)
    {
        using var child = ChildProcess.Start(
            "PurchaseCrashChild.dll",
            null,
            _services.Host.BaseAddress.ToString(),
            _services.Host.RootCertificatePath,
            _dataPath,
            accountName,
            TapTapTestServices.ClientId,
            TapTapTestServices.ClientToken,
            ProductId,
            moment);
        // Reading errors starts before the output loop, so a child that writes a lot there can't
        // block on a full pipe.
        var errors = child.StandardError.ReadToEndAsync();
        string? line;
        try
        {
            // A hung child fails the row instead of the run.
            var deadline = TimeSpan.FromSeconds(60);
            // Ends at the wanted moment, at a reported error or at the end of output (null). The
            // sixty seconds apply to each line; running out throws, and the finally block still
            // kills the child.
            do
            {
                line = await child.StandardOutput.ReadLineAsync().WaitAsync(deadline);
                _childLines.Add(line ?? "(end of output)");
            }
            while (line is not null && !line.StartsWith(moment + " ", StringComparison.Ordinal) && !line.StartsWith("error ", StringComparison.Ordinal));
        }
        finally
        {
            // The kill gives the child no chance to clean up, which is the crash being tested.
            // Waiting for the exit makes sure that it no longer holds the data folder when the
            // next store opens it.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
        }

        Assert.True(line?.StartsWith(moment + " ", StringComparison.Ordinal) == true, $"The child stopped with '{line}': {await errors}");
        // Drops the moment and the space after it: for "charging 123" that is 8 + 1 characters,
        // leaving "123".
        return line![(moment.Length + 1)..];
    }
}
