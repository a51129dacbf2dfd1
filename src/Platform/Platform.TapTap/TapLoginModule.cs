using System.Text.Json;

namespace Platform.TapTap;

/// <summary>
/// Login: the current account (kept across launches in the data folder), login with scopes through
/// the SDK's own panel in the game window, and log-out.
/// </summary>
public sealed class TapLoginModule
{
    private readonly TapSdk _sdk;

    // Sign-in and sign-out change the account and its file together: a sign-out for a refused
    // token, coming from an SDK thread, must not remove the file of a sign-in made meanwhile.
    private readonly Lock _change = new();
    private TapAccount? _current;
    private bool _loaded;

    internal TapLoginModule(TapSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>The account signed in now (read from the stored file the first time), or none.</summary>
    internal TapAccount? Current
    {
        get
        {
            if (!_loaded && _sdk.IsInitialized)
            {
                Volatile.Write(ref _current, _sdk.Store.Load(_sdk.ClientId));
                _loaded = true;
            }

            return Volatile.Read(ref _current);
        }
    }

    public Task<TapAccount?> GetCurrentAccountAsync()
    {
        _sdk.RequireInitialized();
        return Task.FromResult(Current);
    }

    /// <summary>
    /// Signs in: the player picks one of the service's accounts in the login panel (or the host's
    /// approved account is taken). Faults with <see cref="TapException"/> when the player cancels
    /// or the service refuses.
    /// </summary>
    public async Task<TapAccount> LoginAsync(IReadOnlyList<string> scopes)
    {
        ArgumentNullException.ThrowIfNull(scopes);
        _sdk.RequireInitialized();
        var accounts = await ListAccountsAsync();
        TapLoginChoice choice;
        if (_sdk.HostOptions.AutoApproveAccount is { } approved && !string.IsNullOrWhiteSpace(approved))
        {
            var wanted = approved.Trim();
            choice = accounts.FirstOrDefault(a => a.Name == wanted || a.OpenId == wanted)
                ?? throw new TapException(TapException.Refused, $"The TapTap service has no account named '{wanted}'.");
        }
        else
        {
            choice = await TapLoginPanel.Show(accounts).Result;
        }

        var reply = await _sdk.Service.SendAsync(HttpMethod.Post, "/taptap/v1/login", new { openId = choice.OpenId, scopes }, null, CancellationToken.None);
        var account = ReadAccount(reply);
        lock (_change)
        {
            _sdk.Store.Save(_sdk.ClientId, account);
            Volatile.Write(ref _current, account);
            _loaded = true;
        }

        return account;
    }

    /// <summary>Signs out: forgets the account here and removes its stored file.</summary>
    public void Logout()
    {
        lock (_change)
        {
            Volatile.Write(ref _current, null);
            _loaded = true;
            if (_sdk.IsInitialized)
            {
                _sdk.Store.Delete();
            }
        }
    }

    /// <summary>
    /// Signs out the account holding <paramref name="token"/> when it is still the current one:
    /// the service no longer accepts that token, so the account counts as logged out;
    /// a sign-in made since keeps its account.
    /// </summary>
    internal void SignOutRefused(TapAccessToken token)
    {
        lock (_change)
        {
            if (Current?.AccessToken == token)
            {
                Logout();
            }
        }
    }

    /// <summary>Signs out <paramref name="account"/> when it is still the current one; a sign-in made since keeps its account.</summary>
    internal void SignOutIfCurrent(TapAccount account)
    {
        lock (_change)
        {
            if (ReferenceEquals(Current, account))
            {
                Logout();
            }
        }
    }

    private async Task<IReadOnlyList<TapLoginChoice>> ListAccountsAsync()
    {
        var reply = await _sdk.Service.SendAsync(HttpMethod.Get, "/taptap/v1/accounts", null, null, CancellationToken.None);
        if (!reply.TryGetProperty("accounts", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new TapException(TapException.Refused, "TapTap service sent no account list.");
        }

        var accounts = new List<TapLoginChoice>();
        foreach (var item in list.EnumerateArray())
        {
            if (TapJson.Text(item, "openId") is { Length: > 0 } openId)
            {
                accounts.Add(new TapLoginChoice(TapJson.Text(item, "name") ?? openId, openId));
            }
        }

        return accounts;
    }

    private static TapAccount ReadAccount(JsonElement reply)
    {
        var token = reply.TryGetProperty("accessToken", out var t) && t.ValueKind == JsonValueKind.Object ? t : default;
        var openId = TapJson.Text(reply, "openId");
        if (string.IsNullOrWhiteSpace(openId) || token.ValueKind != JsonValueKind.Object)
        {
            throw new TapException(TapException.Refused, "TapTap service sent a login reply without an account.");
        }

        return new TapAccount(
            openId,
            TapJson.Text(reply, "unionId"),
            TapJson.Text(reply, "name"),
            new TapAccessToken(TapJson.Text(token, "kid") ?? string.Empty, TapJson.Text(token, "tokenType") ?? string.Empty, TapJson.Text(token, "macKey") ?? string.Empty, TapJson.Text(token, "macAlgorithm") ?? string.Empty));
    }
}
