using Platform.Engine.Logging;

namespace Platform.Purchasing;

/// <summary>
/// A started store: one module, one listener, the products it listed. A purchase is written to
/// the unconfirmed purchases before the payment is taken and stays there until the listener
/// completes it or the game confirms it; what is left there is delivered again at the next start.
/// </summary>
internal sealed class StoreController : IStoreController
{
    private readonly PurchasingService _service;
    private readonly IStoreModule _module;
    private readonly IStoreListener _listener;
    private readonly SynchronizationContext? _mainThread;
    private int _purchasing;

    public StoreController(PurchasingService service, IStoreModule module, IStoreListener listener, ProductCollection products, SynchronizationContext? mainThread)
    {
        _service = service;
        _module = module;
        _listener = listener;
        Products = products;
        _mainThread = mainThread;
    }

    public ProductCollection Products { get; }

    public void InitiatePurchase(Product product, string payload)
    {
        ArgumentNullException.ThrowIfNull(product);
        var listed = Products.WithId(product.Definition.Id);
        if (listed is not { AvailableToPurchase: true })
        {
            Fail(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }

        if (Interlocked.CompareExchange(ref _purchasing, 1, 0) != 0)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }

        _ = PurchaseAsync(listed, payload ?? string.Empty);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (string.IsNullOrEmpty(product.TransactionId))
        {
            return;
        }

        var transactionId = product.TransactionId;
        if (_service.Pending.Remove(transactionId))
        {
            _ = FinishAsync(transactionId);
        }
    }

    /// <summary>Delivers again what was left unconfirmed, first asking the store about payments whose answer was lost.</summary>
    public async Task RedeliverAsync()
    {
        foreach (var transaction in _service.Pending.All)
        {
            if (Products.WithId(transaction.ProductId) is not { } product)
            {
                // Another configuration's product: it stays for the store that sells it.
                continue;
            }

            var receipt = transaction.Receipt;
            if (receipt is null)
            {
                StorePayment? payment;
                try
                {
                    payment = await _module.FindPaymentAsync(transaction.TransactionId, CancellationToken.None);
                }
                catch (StoreModuleException ex)
                {
                    EngineLog.Warning("[Purchasing] An interrupted payment could not be looked up; it is asked about again at the next start: " + ex.Message);
                    continue;
                }

                if (payment is null)
                {
                    // The store never took it: nothing was paid, nothing to deliver.
                    _service.Pending.Remove(transaction.TransactionId);
                    continue;
                }

                receipt = payment.Receipt;
                _service.Pending.Put(transaction with { Receipt = receipt });
            }

            await DeliverAsync(product.WithTransaction(transaction.TransactionId, receipt));
        }
    }

    private async Task PurchaseAsync(Product product, string payload)
    {
        var held = true;
        void Release()
        {
            if (held)
            {
                held = false;
                Volatile.Write(ref _purchasing, 0);
            }
        }

        try
        {
            if (!_service.CanAskPayment(_mainThread))
            {
                // Nobody can be asked, which is not the player saying no.
                EngineLog.Warning("[Purchasing] There is no window to ask for the payment in, so the purchase was not started.");
                Fail(product, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }

            var approved = await _service.AskPaymentAsync(new PaymentRequest(product.Definition.Id, product.Metadata.LocalizedTitle, product.Metadata.LocalizedPriceString), _mainThread);
            if (!approved)
            {
                Fail(product, PurchaseFailureReason.UserCancelled);
                return;
            }

            var transactionId = _module.CreateTransactionId();
            try
            {
                _service.Pending.Put(new PendingTransaction(transactionId, product.Definition.Id, payload, null));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Nothing is charged that could not be kept.
                EngineLog.Error("[Purchasing] The purchase could not be recorded, so it was not paid: " + ex.Message);
                Fail(product, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }

            StorePayment payment;
            try
            {
                payment = await _module.ChargeAsync(transactionId, product.Definition, payload, CancellationToken.None);
            }
            catch (StoreModuleException ex)
            {
                if (!ex.OutcomeUnknown)
                {
                    _service.Pending.Remove(transactionId);
                }

                EngineLog.Warning("[Purchasing] The payment failed: " + ex.Message);
                Fail(product, ex.PurchaseFailure);
                return;
            }

            _service.Pending.Put(new PendingTransaction(transactionId, product.Definition.Id, payload, payment.Receipt));
            // Paid and kept: this purchase is over, so a game that buys again as soon as it is
            // handed this one (from its listener or another thread) is not told one is pending.
            Release();
            await DeliverAsync(product.WithTransaction(transactionId, payment.Receipt));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Paid, but the receipt could not be stored: the record without it is resolved at the next start.
            EngineLog.Error("[Purchasing] The paid purchase could not be recorded; it is delivered at the next start: " + ex.Message);
        }
        finally
        {
            Release();
        }
    }

    private async Task DeliverAsync(Product purchased)
    {
        PurchaseProcessingResult result;
        try
        {
            result = await _service.Thread.Invoke(() => _listener.ProcessPurchase(new PurchaseEventArgs(purchased)));
        }
        catch (Exception ex)
        {
            // The game failed to take this purchase: it stays unconfirmed and comes again at the
            // next start, and the purchases after it are still delivered.
            EngineLog.Error("[Purchasing] The game's listener failed on the delivered purchase " + purchased.TransactionId + "; it stays unconfirmed: " + ex);
            return;
        }

        if (result == PurchaseProcessingResult.Complete && _service.Pending.Remove(purchased.TransactionId!))
        {
            await FinishAsync(purchased.TransactionId!);
        }
    }

    private async Task FinishAsync(string transactionId)
    {
        try
        {
            await _module.FinishAsync(transactionId, CancellationToken.None);
        }
        catch (StoreModuleException ex)
        {
            // The game has what it paid for; the store only hears late that it was confirmed.
            EngineLog.Warning("[Purchasing] The store was not told of a confirmed purchase: " + ex.Message);
        }
    }

    private void Fail(Product product, PurchaseFailureReason reason) => _service.Thread.Post(() => _listener.OnPurchaseFailed(product, reason));
}
