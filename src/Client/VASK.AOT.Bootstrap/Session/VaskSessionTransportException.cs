namespace VASK.AOT.Bootstrap;

/// <summary>A failure to reach the session service or to make sense of its reply.</summary>
public sealed class VaskSessionTransportException : Exception
{
    public VaskSessionTransportException(string message)
        : base(message)
    {
    }

    public VaskSessionTransportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
