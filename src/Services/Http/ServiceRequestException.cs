namespace Services.Http;

/// <summary>
/// A request the service refuses before its endpoint runs, or a field its endpoint cannot take:
/// answered with the status, the code and the message, in the service's own error shape.
/// </summary>
public sealed class ServiceRequestException : Exception
{
    public ServiceRequestException(int status, string code, string message)
        : base(message)
    {
        Status = status;
        Code = code;
    }

    public int Status { get; }

    public string Code { get; }

    public static ServiceRequestException BadField(string key, string expected) =>
        new(400, "INVALID_FIELD", $"The field \"{key}\" must be {expected}.");
}
