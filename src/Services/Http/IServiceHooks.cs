namespace Services.Http;

/// <summary>
/// What tests may do to every exchange of a service: note what arrived, make each reply wait, or
/// answer the next matching request with a reply of their choosing instead of the real one.
/// </summary>
public interface IServiceHooks
{
    /// <summary>Notes the request, when recording is on.</summary>
    void Record(HttpContext context);

    /// <summary>How long every reply waits first.</summary>
    TimeSpan ReplyDelay { get; }

    /// <summary>An armed reply for this path, taken once; none to answer normally.</summary>
    IResult? TakeFault(string path);
}
