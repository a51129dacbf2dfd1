namespace Services.TapTap;

/// <summary>
/// The nonces of signed requests seen within the clock-skew window, so a signature is accepted
/// once: a request whose time is outside the window is refused anyway, so a nonce is forgotten
/// once its request's time has left the window. What one account can make the service hold is
/// capped; past the cap its signed requests are refused until older nonces are forgotten.
/// </summary>
internal sealed class TapTapNonceLedger
{
    /// <summary>Nonces one account may have remembered at once (33 signed requests a second over the window).</summary>
    public const int MaxPerAccount = 10_000;

    /// <summary>The longest nonce taken; the SDK sends 16 characters.</summary>
    public const int MaxNonceLength = 64;

    private readonly Lock _lock = new();
    private readonly Dictionary<(string Kid, string Nonce), string> _seen = new();
    private readonly PriorityQueue<(string Kid, string Nonce), DateTimeOffset> _forgetAt = new();
    private readonly Dictionary<string, int> _perAccount = new(StringComparer.Ordinal);
    private readonly TimeSpan _window;

    public TapTapNonceLedger(TimeSpan window)
    {
        _window = window;
    }

    /// <summary>Nonces remembered now, over all accounts.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _seen.Count;
            }
        }
    }

    /// <summary>Takes the nonce of a request signed with <paramref name="kid"/> at <paramref name="signedAt"/>.</summary>
    public TapTapNonceUse Use(string openId, string kid, string nonce, DateTimeOffset signedAt, DateTimeOffset now)
    {
        if (nonce.Length is 0 or > MaxNonceLength)
        {
            return TapTapNonceUse.Replayed;
        }

        lock (_lock)
        {
            while (_forgetAt.TryPeek(out var oldest, out var at) && at <= now)
            {
                _forgetAt.Dequeue();
                if (_seen.Remove(oldest, out var owner) && --_perAccount[owner] == 0)
                {
                    _perAccount.Remove(owner);
                }
            }

            if (_seen.ContainsKey((kid, nonce)))
            {
                return TapTapNonceUse.Replayed;
            }

            if (_perAccount.GetValueOrDefault(openId) >= MaxPerAccount)
            {
                return TapTapNonceUse.TooMany;
            }

            _seen[(kid, nonce)] = openId;
            _forgetAt.Enqueue((kid, nonce), signedAt + _window);
            _perAccount[openId] = _perAccount.GetValueOrDefault(openId) + 1;
            return TapTapNonceUse.Accepted;
        }
    }
}
