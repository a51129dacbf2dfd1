using System.Text.Json;

namespace PurchaseCrashChild;

/// <summary>
/// Watches the SDK's requests for the payment of an order and stops the process there (see
/// <see cref="Program.Stop"/>): before the request leaves ("charging") or once the store's answer
/// is in, before the purchasing service sees it ("paid").
/// </summary>
internal sealed class PaymentWatch(HttpMessageHandler inner, string moment) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var isPayment = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/taptap/v1/payments", StringComparison.Ordinal);
        if (!isPayment || moment is not ("charging" or "paid"))
        {
            return await base.SendAsync(request, cancellationToken);
        }

        using var body = JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken));
        var orderId = body.RootElement.GetProperty("orderId").GetString() ?? string.Empty;
        if (moment == "charging")
        {
            Program.Stop(moment, orderId);
        }

        var response = await base.SendAsync(request, cancellationToken);
        if (response.IsSuccessStatusCode)
        {
            Program.Stop(moment, orderId);
        }

        return response;
    }
}
