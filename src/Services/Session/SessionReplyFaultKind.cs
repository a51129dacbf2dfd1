namespace Services.Session;

/// <summary>How an injected reply misbehaves.</summary>
public enum SessionReplyFaultKind
{
    /// <summary>A bare status code (5xx by default) with a short text body.</summary>
    Status,

    /// <summary>204 without a body.</summary>
    NoContent,

    /// <summary>200 with an empty body.</summary>
    EmptyBody,

    /// <summary>200 with a body that is not JSON.</summary>
    NotJson,

    /// <summary>The given status and JSON body, as they stand.</summary>
    Body,
}
