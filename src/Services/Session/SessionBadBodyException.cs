namespace Services.Session;

/// <summary>A request body the service cannot read; answered 400 with the service's error shape.</summary>
internal sealed class SessionBadBodyException : Exception
{
    public SessionBadBodyException(string message)
        : base(message)
    {
    }
}
