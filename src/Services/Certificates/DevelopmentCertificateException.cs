namespace Services.Certificates;

/// <summary>The development certificates cannot be used as they are; the message names the file and the way out.</summary>
public sealed class DevelopmentCertificateException : Exception
{
    public DevelopmentCertificateException()
    {
    }

    public DevelopmentCertificateException(string message)
        : base(message)
    {
    }

    public DevelopmentCertificateException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
