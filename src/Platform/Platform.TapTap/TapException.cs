namespace Platform.TapTap;

/// <summary>A failure of the SDK: the service refused, could not be reached, or the player cancelled.</summary>
public sealed class TapException : Exception
{
    public const string Cancelled = "CANCELLED";
    public const string NotInitialized = "NOT_INITIALIZED";
    public const string Network = "NETWORK";
    public const string Refused = "REFUSED";

    /// <summary>A file the game handed over could not be read or is too large.</summary>
    public const string BadFile = "BAD_FILE";

    public TapException()
        : this(Refused, "TapTap request failed.")
    {
    }

    public TapException(string message)
        : this(Refused, message)
    {
    }

    public TapException(string message, Exception innerException)
        : this(Network, message, innerException)
    {
    }

    public TapException(string code, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
    }

    /// <summary>One of the constants above.</summary>
    public string Code { get; } = Refused;

    /// <summary>The HTTP status of a refusal by the service; 0 otherwise.</summary>
    public int Status { get; init; }
}
