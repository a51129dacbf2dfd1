namespace Services.Faults;

/// <summary>How a served file misbehaves.</summary>
public enum FaultKind
{
    /// <summary>Answer with HTTP 500 and no body.</summary>
    Http500,

    /// <summary>Announce the full length, send half of it, then drop the connection.</summary>
    TruncatedBody,

    /// <summary>Send the full length with one byte changed.</summary>
    WrongBytes,

    /// <summary>Send the body in small pieces with a pause after each.</summary>
    SlowBody,

    /// <summary>Drop the connection before any answer.</summary>
    ConnectionReset,
}
