using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// The shop's purchase flow over the client's store. A paid purchase stays pending in the store
/// until the game server has confirmed it; then, in this order, the grant goes into the wallet and
/// the save is kept, the grant is completed on the server, and the store transaction is confirmed.
/// The save remembers granted orders, so whatever step a crash cuts off, the next entry finishes
/// the purchase and grants it exactly once.
/// </summary>
public sealed class MiningShop : IDisposable
{
    private readonly IVaskTapIapRuntime _store;
    private readonly MiningSaveBook _book;
    private readonly SynchronizationContext? _main;
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    private bool _attached;

    /// <param name="store">The client's store.</param>
    /// <param name="book">The save the grants go into.</param>
    public MiningShop(IVaskTapIapRuntime store, MiningSaveBook book)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _book = book ?? throw new ArgumentNullException(nameof(book));
        _main = SynchronizationContext.Current;
    }

    /// <summary>Raised on the main thread whenever <see cref="Status"/> or the pending count changes.</summary>
    public event Action? Changed;

    /// <summary>The last thing the shop has to tell the player.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>Store purchases and server grants this shop knows are still to be finished.</summary>
    public int PendingCount { get; private set; }

    /// <summary>Grants finished into the wallet since the shop started (tests and the log read it).</summary>
    public int GrantsApplied { get; private set; }

    /// <summary>The catalogue's active products with the store's price, else the catalogue's own price text.</summary>
    public IReadOnlyList<(VaskTapCatalogProduct Product, string Price)> Offers() =>
        VaskTapProductCatalog.ActiveProducts.Select(p => (p, _store.ResolvePrice(p.ProductId, p.FallbackPriceText))).ToArray();

    /// <summary>Listens to the store; purchases it reports arrive on its own thread and are handled on the main thread.</summary>
    public void Attach()
    {
        if (_attached)
        {
            return;
        }

        _store.PurchasePending += OnPurchasePending;
        _store.PurchaseFailed += OnPurchaseFailed;
        _attached = true;
    }

    public void Dispose()
    {
        if (_attached)
        {
            _store.PurchasePending -= OnPurchasePending;
            _store.PurchaseFailed -= OnPurchaseFailed;
            _attached = false;
        }
    }

    /// <summary>Starts a purchase; the store's answer comes later as a pending or failed purchase.</summary>
    public void Buy(string productId)
    {
        try
        {
            _store.InitiatePurchase(productId);
            SetStatus("正在打开支付…");
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Purchase not started: " + ex.Message);
            SetStatus(ex.Message switch
            {
                "Tap IAP store is unavailable." => "商店暂未就绪，请稍后再试。",
                "Tap IAP product is unavailable." => "该商品暂不可购买。",
                "Select a game server before purchasing." => "请先选择服务器再购买。",
                _ => "无法发起购买，请稍后再试。",
            });
        }
    }

    /// <summary>
    /// Finishes what an earlier run left: the store's pending purchases first, then the grants
    /// the server still holds for this player.
    /// </summary>
    public async Task ResumeAsync(CancellationToken cancellationToken)
    {
        foreach (var purchase in _store.PendingPurchases())
        {
            await FinishPurchaseAsync(purchase, cancellationToken);
        }

        IReadOnlyList<VaskTapPaymentGrant> grants;
        try
        {
            grants = await _store.LoadPendingGrantsAsync(cancellationToken);
        }
        catch (Exception ex) when (ex is not (OperationCanceledException or OutOfMemoryException))
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Pending grants not loaded: " + ex.Message);
            SetStatus("未能读取待发放的奖励，稍后会再试。");
            return;
        }

        foreach (var grant in grants)
        {
            if (!_inFlight.Contains(grant.orderId ?? string.Empty))
            {
                await FinishGrantAsync(grant, null, cancellationToken);
            }
        }

        UpdatePending();
    }

    /// <summary>Confirms a paid purchase with the server and, once it is granted, finishes it.</summary>
    public async Task FinishPurchaseAsync(VaskTapNativePurchase purchase, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        if (!_inFlight.Add(purchase.OrderId))
        {
            return;
        }

        try
        {
            UpdatePending();
            EngineLog.Info(MiningSaveBook.LogTag + "Paid order " + purchase.OrderId + " (" + purchase.ProductId + "): confirming with the game server.");
            SetStatus("支付成功，正在向服务器确认订单…");
            var confirmation = await _store.ConfirmOrderAsync(purchase, cancellationToken);
            switch (confirmation.State)
            {
                case VaskTapPaymentConfirmationState.AlreadyDelivered:
                    // The server finished this order in an earlier run; only the store still holds it.
                    _store.ConfirmNativePurchase(purchase.OrderId);
                    SetStatus("订单已发放过，无需重复领取。");
                    break;
                case VaskTapPaymentConfirmationState.GrantReady when confirmation.Grant is { } grant:
                    await FinishGrantAsync(grant, purchase.OrderId, cancellationToken);
                    break;
                case VaskTapPaymentConfirmationState.GrantReady:
                    // Ready without the grant in the reply: the server's pending grants carry it.
                    var grants = await _store.LoadPendingGrantsAsync(cancellationToken);
                    if (grants.FirstOrDefault(g => g.orderId == purchase.OrderId) is { } pending)
                    {
                        await FinishGrantAsync(pending, purchase.OrderId, cancellationToken);
                    }
                    else
                    {
                        SetStatus("订单待发放，下次进入时会自动补发。");
                    }

                    break;
                default:
                    SetStatus("服务器尚未确认这笔支付，下次进入时会自动补发。");
                    break;
            }
        }
        catch (Exception ex) when (ex is not (OperationCanceledException or OutOfMemoryException))
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Purchase " + purchase.OrderId + " not finished: " + ex.Message);
            SetStatus("订单确认失败，下次进入时会自动补发。");
        }
        finally
        {
            _inFlight.Remove(purchase.OrderId);
            UpdatePending();
        }
    }

    /// <summary>
    /// The grant into the wallet and saved, completed on the server, then the store transaction
    /// confirmed. The server hears the grant is delivered only once the cloud archive holds it:
    /// start-up takes the cloud's copy over the local file, so a grant kept only locally would be
    /// lost at the next launch while the server thought it delivered. Until then the order stays
    /// open and the next entry finishes it (the save's order list keeps it from counting twice).
    /// </summary>
    private async Task FinishGrantAsync(VaskTapPaymentGrant grant, string? nativeOrderId, CancellationToken cancellationToken)
    {
        try
        {
            var applied = _book.ApplyGrant(grant);
            if (applied)
            {
                GrantsApplied++;
            }

            if (!await _book.KeepAsync())
            {
                EngineLog.Warning(MiningSaveBook.LogTag + "Grant of order " + grant.orderId + " kept on this device; its completion waits for the cloud save.");
                SetStatus("奖励已到账，云存档同步未完成，下次进入时会完成订单。");
                return;
            }

            await _store.CompleteServerGrantAsync(grant.orderId!, cancellationToken);
            if (nativeOrderId is not null)
            {
                _store.ConfirmNativePurchase(nativeOrderId);
            }

            EngineLog.Info(MiningSaveBook.LogTag + "Grant of order " + grant.orderId + (applied ? " applied" : " was already applied") + " and completed.");
            SetStatus(applied
                ? "到账：" + MiningItems.NameOf(MiningItems.TryFromGrantType(grant.grantType, out var id) ? id : 0) + " ×" + grant.amount
                : "订单已到账，无需重复领取。");
        }
        catch (Exception ex) when (ex is not (OperationCanceledException or OutOfMemoryException))
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Grant of order " + grant.orderId + " not finished: " + ex.Message);
            SetStatus("奖励发放未完成，下次进入时会自动补发。");
        }
    }

    private void OnPurchasePending(VaskTapNativePurchase purchase) => OnMain(() => _ = FinishPurchaseAsync(purchase, CancellationToken.None));

    private void OnPurchaseFailed(VaskTapNativePurchaseFailure failure) => OnMain(() => SetStatus(failure.Message));

    private void OnMain(Action action)
    {
        if (_main is null || SynchronizationContext.Current == _main)
        {
            action();
        }
        else
        {
            _main.Post(_ => action(), null);
        }
    }

    private void UpdatePending()
    {
        var pending = _store.PendingPurchases().Select(p => p.OrderId).Concat(_inFlight).Distinct(StringComparer.Ordinal).Count();
        if (pending != PendingCount)
        {
            PendingCount = pending;
            Changed?.Invoke();
        }
    }

    private void SetStatus(string status)
    {
        Status = status;
        Changed?.Invoke();
    }
}
