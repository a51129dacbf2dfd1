using Platform.Engine.Logging;

namespace Platform.TapTap;

/// <summary>
/// Real-name and anti-addiction compliance. <see cref="Startup"/> asks the service about the
/// signed-in account; the answer, and any later answer the service pushes (the player's time is
/// up), reaches the registered callback on a thread of the SDK, never the main thread. The SDK
/// keeps the connection open until <see cref="Exit"/>.
/// </summary>
public sealed class TapComplianceModule
{
    /// <summary>Passed.</summary>
    public const int CodePassed = 500;

    /// <summary>
    /// The account has logged out: the SDK's own answer when the service no longer accepts the
    /// signed-in account's token (its service was reset, or its secret changed); the SDK has then
    /// signed the account out, so the game's next login asks the player.
    /// </summary>
    public const int CodeLoggedOut = 1000;

    /// <summary>The answer the SDK itself gives when it could not ask the service.</summary>
    public const int CodeNotCompleted = 9002;

    private static readonly HashSet<int> StartupResultCodes = [500, CodeLoggedOut, 1001, 1030, 1050, 1100, 1200, CodeNotCompleted];

    private readonly TapSdk _sdk;
    private readonly Lock _lock = new();
    private Action<int, string>? _callback;
    private TapComplianceChannel? _channel;

    internal TapComplianceModule(TapSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>True while a connection to the service is open for later answers.</summary>
    public bool IsConnected
    {
        get
        {
            lock (_lock)
            {
                return _channel is { IsOpen: true };
            }
        }
    }

    /// <summary>Whether a code is one of the answers <see cref="Startup"/> can lead to.</summary>
    public static bool IsStartupResultCode(int code) => StartupResultCodes.Contains(code);

    /// <summary>Registers the callback that receives every answer (code, extra text); replaces an earlier one.</summary>
    public void RegisterComplianceCallback(Action<int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Volatile.Write(ref _callback, callback);
    }

    /// <summary>
    /// Starts the check for a user id of the signed-in account. Returns at once; the outcome
    /// arrives only through the callback. Without an account, or when the service cannot be
    /// reached, the SDK answers <see cref="CodeNotCompleted"/> itself; when the service refuses
    /// the account's token, or the account was kept without one, the SDK signs the account out and
    /// answers <see cref="CodeLoggedOut"/>.
    /// </summary>
    public void Startup(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        _sdk.RequireInitialized();
        var account = _sdk.Login.Current;
        _ = Task.Run(() => StartOnServiceAsync(userId, account));
    }

    /// <summary>Leaves compliance: the connection closes and later answers no longer arrive.</summary>
    public void Exit()
    {
        TapComplianceChannel? channel;
        lock (_lock)
        {
            channel = _channel;
            _channel = null;
        }

        channel?.Dispose();
    }

    /// <summary>Hands an answer to the callback; a failing callback is logged, never fatal to the SDK.</summary>
    internal void Deliver(int code, string extra)
    {
        try
        {
            Volatile.Read(ref _callback)?.Invoke(code, extra);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private async Task StartOnServiceAsync(string userId, TapAccount? account)
    {
        if (account is null)
        {
            Deliver(CodeNotCompleted, "no signed-in TapTap account");
            return;
        }

        if (account.AccessToken is not { } token)
        {
            // An account kept without its token can pass no check, as one whose token the service
            // refuses: it counts as logged out, so the next login asks instead of a retry that cannot pass.
            _sdk.Login.SignOutIfCurrent(account);
            EngineLog.Warning("[TapTap] The signed-in account was kept without its access token; it is signed out and must log in again.");
            Deliver(CodeLoggedOut, "the signed-in account has no access token");
            return;
        }

        try
        {
            var channel = await OpenChannelAsync(token);
            await channel.SendStartupAsync(userId);
        }
        catch (TapException ex) when (ex.Status == 401)
        {
            // A token its service refuses will never pass: retrying the check cannot help, a new
            // login can. The token itself is never told.
            _sdk.Login.SignOutRefused(token);
            EngineLog.Warning("[TapTap] The TapTap service no longer accepts the signed-in account; it is signed out and must log in again.");
            Deliver(CodeLoggedOut, "the signed-in account is no longer accepted");
        }
        catch (Exception ex) when (ex is TapException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            EngineLog.Warning("[TapTap] Compliance check could not reach the service: " + ex.Message);
            Deliver(CodeNotCompleted, "network");
        }
    }

    private async Task<TapComplianceChannel> OpenChannelAsync(TapAccessToken token)
    {
        lock (_lock)
        {
            if (_channel is { IsOpen: true } open && open.Token == token)
            {
                return open;
            }
        }

        var socket = await _sdk.Service.ConnectAsync("/taptap/v1/compliance/socket", token, CancellationToken.None);
        var channel = new TapComplianceChannel(socket, token, this);
        TapComplianceChannel? replaced;
        lock (_lock)
        {
            replaced = _channel;
            _channel = channel;
        }

        replaced?.Dispose();
        channel.StartReceiving();
        return channel;
    }
}
