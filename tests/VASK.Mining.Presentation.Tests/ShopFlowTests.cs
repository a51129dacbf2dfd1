/*
 * Runs purchases of the 60-diamond product through the hub's shop and checks that the wallet is
 * credited once however the flow is interrupted. A purchase passes through payment, server
 * confirmation, the grant saved in the book, cloud upload and server completion, and the store
 * holds the transaction as pending until the end. The order id recorded in GrantedOrders is what
 * lets a repeated entry recognise a grant already applied. Tests that play a crash dispose one
 * launch midway and call ResumeAsync on the next.
 */
using Services.TapTap;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation.Tests;

/// <summary>
/// The shop's purchase flow against the real store, session and commerce services: granted once
/// into the wallet and kept, finished at the next entry whichever step a crash cut off, failures
/// told to the player. The session runtime is process-wide, so these share one collection.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class ShopFlowTests : HubServices
{
    private const string Product = VaskTapProductCatalog.Diamond60ProductId;

    [Fact]
    public void A_purchase_is_granted_once_into_the_wallet_kept_on_disk_and_in_the_cloud_and_finished_everywhere()
    {
        using var start = Launch();
        var hub = start.Hub();
        hub.Open(MiningSaveBook.OpenLocal(() => start.Cloud));
        var revisionBefore = start.Cloud.CurrentRevision;

        hub.Shop.Buy(Product);
        // Both conditions are needed: the grant reaches the wallet before the store lets go of the
        // transaction, so waiting for the grant alone could run the checks below too early.
        start.PumpUntil(() => hub.Shop.GrantsApplied == 1 && start.Store.PendingPurchases().Count == 0);

        Assert.Equal(60, hub.Book.Items.GetItemAmount(MiningItems.Diamond));
        Assert.StartsWith("到账：钻石 ×60", hub.Shop.Status, StringComparison.Ordinal);
        var order = Assert.Single(hub.Book.Save.GrantedOrders);
        var onDisk = MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath));
        Assert.Equal((60L, order), (onDisk.Wallet[MiningItems.Diamond], Assert.Single(onDisk.GrantedOrders)));
        // The whole purchase costs one cloud upload.
        Assert.Equal(revisionBefore + 1, start.Cloud.CurrentRevision);
        Assert.Contains(order, start.ArchiveText, StringComparison.Ordinal);
        // The server owes nothing more, so the order was completed there as well as in the store.
        Assert.Empty(start.Await(start.Store.LoadPendingGrantsAsync(CancellationToken.None)));
        Assert.Equal(0, hub.Shop.PendingCount);

        // Coming back to "Home" finishes what is left: nothing, and nothing is granted twice.
        start.Await(hub.Shop.ResumeAsync(CancellationToken.None));
        Assert.Equal(60, hub.Book.Items.GetItemAmount(MiningItems.Diamond));
        Assert.Single(start.Services.Commerce.Grants);
    }

    /// <summary>Where the first launch stops: the steps it still ran after the payment.</summary>
    public enum CutOff
    {
        AfterPayment,
        AfterServerConfirm,
        AfterGrantSaved,
        AfterServerComplete,
    }

    [Theory]
    [InlineData(CutOff.AfterPayment)]
    [InlineData(CutOff.AfterServerConfirm)]
    [InlineData(CutOff.AfterGrantSaved)]
    [InlineData(CutOff.AfterServerComplete)]
    public void A_purchase_cut_off_by_a_crash_is_finished_at_the_next_entry_and_granted_once(CutOff cutOff)
    {
        string orderId;
        // The block disposes the first launch before the second starts. What survives is the data
        // folder, the account and the state held by the services.
        using (var first = Launch())
        {
            // The first launch pays, then runs the hub's steps by hand only as far as the crash let it.
            var book = MiningSaveBook.OpenLocal(() => first.Cloud);
            VaskTapNativePurchase? paid = null;
            first.Store.PurchasePending += purchase => paid = purchase;
            first.Store.InitiatePurchase(Product);
            first.PumpUntil(() => paid is not null);
            orderId = paid!.OrderId;
            // The steps build up. AfterGrantSaved, for example, confirms and saves the grant but
            // skips the server completion, while AfterPayment runs none of them.
            if (cutOff >= CutOff.AfterServerConfirm)
            {
                var grant = first.Await(first.Store.ConfirmOrderAsync(paid, CancellationToken.None)).Grant!;
                if (cutOff >= CutOff.AfterGrantSaved)
                {
                    Assert.True(book.ApplyGrant(grant));
                    // From here the order id is on disk, so the next launch must recognise it and
                    // leave the wallet at 60 instead of adding the grant again to reach 120.
                    book.WriteLocal();
                }

                if (cutOff >= CutOff.AfterServerComplete)
                {
                    // The server is now finished with the order, but the store's transaction is
                    // still pending, and the next launch has to close it.
                    first.Await(first.Store.CompleteServerGrantAsync(orderId, CancellationToken.None));
                }
            }
        }

        using var next = Launch();
        // The purchasing service hands the unconfirmed transaction over again as the store starts.
        next.PumpUntil(() => next.Store.PendingPurchases().Any(p => p.OrderId == orderId));
        var hub = next.Hub();
        hub.Open(MiningSaveBook.OpenLocal(() => next.Cloud));

        next.Await(hub.Shop.ResumeAsync(CancellationToken.None));

        // The result is the same for each cut-off: one credit of 60, one recorded order and
        // nothing pending in the store or on the server.
        Assert.Equal(60, hub.Book.Items.GetItemAmount(MiningItems.Diamond));
        Assert.Equal([orderId], hub.Book.Save.GrantedOrders);
        Assert.Empty(next.Store.PendingPurchases());
        Assert.Empty(next.Await(next.Store.LoadPendingGrantsAsync(CancellationToken.None)));
        Assert.Equal(60, MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath)).Wallet[MiningItems.Diamond]);
        Assert.Single(next.Services.Commerce.Grants);
        Assert.Equal(0, hub.Shop.PendingCount);
    }

    [Fact]
    public void A_grant_the_cloud_does_not_hold_yet_stays_open_and_the_next_start_uploads_it_and_completes_it_once()
    {
        string orderId;
        using (var first = Launch())
        {
            var hub = first.Hub();
            hub.Open(first.Await(MiningNewhand.CreateFirstSaveAsync("青石矿工", () => first.Cloud)));
            // Set after the first save has been uploaded, so the failure meets the upload that
            // follows the purchase.
            first.Services.TapTap.CloudArchives.FailNext(first.Account.OpenId, TapTapCloudOperation.Upload);

            hub.Shop.Buy(Product);
            first.PumpUntil(() => hub.Shop.Status.StartsWith("奖励已到账", StringComparison.Ordinal));

            // In the wallet and on disk, but not completed, and the cloud's copy lacks it.
            Assert.Equal("奖励已到账，云存档同步未完成，下次进入时会完成订单。", hub.Shop.Status);
            orderId = Assert.Single(hub.Book.Save.GrantedOrders);
            // The order must stay owed by the server and pending in the store while the cloud
            // lacks it. Completing it now would leave the device's save as the only record of the
            // purchase.
            Assert.Equal([orderId], first.Await(first.Store.LoadPendingGrantsAsync(CancellationToken.None)).Select(g => g.orderId));
            Assert.Single(first.Store.PendingPurchases());
            Assert.Equal(1, hub.Shop.PendingCount);
            Assert.DoesNotContain(orderId, first.ArchiveText, StringComparison.Ordinal);
        }

        // The cloud's copy is still the one last synchronised, so the next start-up uploads the
        // device's save with the grant instead of taking the cloud's copy over it.
        using var next = Launch();
        next.PumpUntil(() => next.Store.PendingPurchases().Any(p => p.OrderId == orderId));
        // Checked before a hub is opened: the synchronisation during start-up has already brought
        // the order into the cloud's copy, and ResumeAsync has only the completion left to do.
        Assert.Equal([orderId], MiningSaveBook.Parse(File.ReadAllText(MiningSaveBook.LocalSavePath)).GrantedOrders);
        Assert.Equal([orderId], MiningSaveBook.Parse(next.ArchiveText).GrantedOrders);
        var again = next.Hub();
        again.Open(MiningSaveBook.OpenLocal(() => next.Cloud));

        next.Await(again.Shop.ResumeAsync(CancellationToken.None));

        // The order was already in the save, so resuming completes it without another credit.
        Assert.Equal(60, again.Book.Items.GetItemAmount(MiningItems.Diamond));
        Assert.Equal(60, MiningSaveBook.Parse(next.ArchiveText).Wallet[MiningItems.Diamond]);
        Assert.Empty(next.Await(next.Store.LoadPendingGrantsAsync(CancellationToken.None)));
        Assert.Empty(next.Store.PendingPurchases());
    }

    [Fact]
    public void A_cancelled_payment_is_told_to_the_player_and_changes_nothing()
    {
        // The payment prompt answers false, which plays the player declining to pay.
        using var start = Launch(_ => Task.FromResult(false));
        var hub = start.Hub();
        hub.Open(MiningSaveBook.OpenLocal(() => start.Cloud));
        var changes = 0;
        hub.Shop.Changed += () => changes++;

        hub.Shop.Buy(Product);
        start.PumpUntil(() => hub.Shop.Status == "已取消支付。");

        // The screen learns of the new status through Changed, so a status set without raising it
        // would go unseen.
        Assert.True(changes > 0);
        Assert.Equal(0, hub.Book.Items.GetItemAmount(MiningItems.Diamond));
        Assert.Empty(start.Store.PendingPurchases());
        Assert.Empty(start.Services.Commerce.Grants);
    }

    [Fact]
    public void A_purchase_the_store_cannot_start_says_why_in_the_players_words()
    {
        using var start = Launch();
        var hub = start.Hub();
        hub.Open(MiningSaveBook.OpenLocal(() => start.Cloud));

        // The status is checked without pumping the engine, so an unknown product must be refused
        // before Buy returns.
        hub.Shop.Buy("no_such_product");

        Assert.Equal("该商品暂不可购买。", hub.Shop.Status);
    }

    [Fact]
    public void The_offers_are_the_catalogues_active_products_with_the_stores_price_or_the_fallback_text()
    {
        using var start = Launch();
        var hub = start.Hub();
        hub.Open(MiningSaveBook.OpenLocal(() => start.Cloud));

        var offers = hub.Shop.Offers();

        // Compares the sequences, so the offers must also keep the catalogue's order.
        Assert.Equal(VaskTapProductCatalog.ActiveProducts.Select(p => p.ProductId), offers.Select(o => o.Product.ProductId));
        // The expected price comes from the store itself, with the product's fallback text passed
        // in, so the test does not depend on a particular price.
        Assert.All(offers, o => Assert.Equal(start.Store.ResolvePrice(o.Product.ProductId, o.Product.FallbackPriceText), o.Price));
        Assert.All(offers, o => Assert.False(string.IsNullOrWhiteSpace(o.Price)));
    }
}
