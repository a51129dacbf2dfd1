using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Services.TapTap;

/// <summary>
/// The nonces of signed requests seen within the clock-skew window, so a signature is accepted
/// once: a request whose time is outside the window is refused anyway, so a nonce is forgotten
/// once its request's time has left the window. What one account can make the service hold is
/// capped; past the cap its signed requests are refused until older nonces are forgotten. A nonce
/// is remembered as a 128-bit hash of its key id and text, a few dozen bytes whatever was sent.
/// </summary>
internal sealed class TapTapNonceLedger
{
    /// <summary>Nonces one account may have remembered at once (over 160 signed requests a second for the whole window).</summary>
    public const int MaxPerAccount = 50_000;

    /// <summary>The longest nonce taken; the SDK sends 16 characters.</summary>
    public const int MaxNonceLength = 64;

    private readonly Lock _lock = new();
    private readonly Dictionary<UInt128, string> _seen = new();
    private readonly PriorityQueue<UInt128, DateTimeOffset> _forgetAt = new();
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
    /// <param name="openId">The signer's open id, as the service's account record holds it (one text for all its nonces).</param>
    /// <param name="kid">The key id that signed.</param>
    /// <param name="nonce">The nonce the signature names.</param>
    /// <param name="signedAt">The time the signature names.</param>
    /// <param name="now">The service's time.</param>
    public TapTapNonceUse Use(string openId, string kid, string nonce, DateTimeOffset signedAt, DateTimeOffset now)
    {
        if (nonce.Length is 0 or > MaxNonceLength)
        {
            return TapTapNonceUse.Replayed;
        }

        var key = BinaryPrimitives.ReadUInt128LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(kid + "\n" + nonce)));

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

            if (_seen.ContainsKey(key))
            {
                return TapTapNonceUse.Replayed;
            }

            if (_perAccount.GetValueOrDefault(openId) >= MaxPerAccount)
            {
                return TapTapNonceUse.TooMany;
            }

            _seen[key] = openId;
            _forgetAt.Enqueue(key, signedAt + _window);
            _perAccount[openId] = _perAccount.GetValueOrDefault(openId) + 1;
            return TapTapNonceUse.Accepted;
        }
    }
}
