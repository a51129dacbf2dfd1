namespace Services.TapTap;

/// <summary>What became of a signed request's nonce.</summary>
internal enum TapTapNonceUse
{
    Accepted,

    /// <summary>Seen before within the window (or not a nonce at all).</summary>
    Replayed,

    /// <summary>The account has as many nonces remembered as it may.</summary>
    TooMany,
}
