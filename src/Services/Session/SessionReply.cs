using Services.Http;

namespace Services.Session;

/// <summary>The session service's replies: its error shape carries a title and an end time beside the code and message.</summary>
internal static class SessionReply
{
    public static ServiceReply Ok(object body) => ServiceReply.Ok(body);

    public static ServiceReply Error(int status, string code, string message, string title = "", string endsAt = "")
        => new(status, ErrorBody(code, message, title, endsAt));

    public static object ErrorBody(string code, string message, string title = "", string endsAt = "") => new { code, message, title, endsAt };
}
