using Platform.Engine.Logging;

namespace Platform.TapTap;

/// <summary>Analytics: the user id events are recorded under.</summary>
public sealed class TapEventModule
{
    private readonly TapSdk _sdk;

    internal TapEventModule(TapSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>The last user id set, or none.</summary>
    public string? UserId { get; private set; }

    /// <summary>The delivery of the last <see cref="SetUserId"/> to the service (it never faults).</summary>
    internal Task LastDelivery { get; private set; } = Task.CompletedTask;

    /// <summary>Records events under this user id from now on; the service is told in the background.</summary>
    public void SetUserId(string userId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        _sdk.RequireInitialized();
        UserId = userId;
        var channel = _sdk.ModuleOptions.OfType<TapEventOptions>().FirstOrDefault()?.Channel ?? string.Empty;
        LastDelivery = DeliverAsync(userId, channel);
    }

    private async Task DeliverAsync(string userId, string channel)
    {
        try
        {
            await _sdk.Service.SendAsync(HttpMethod.Post, "/taptap/v1/events/user", new { userId, channel }, null, CancellationToken.None);
        }
        catch (TapException ex)
        {
            EngineLog.Warning("[TapTap] The analytics user id did not reach the service: " + ex.Message);
        }
    }
}
