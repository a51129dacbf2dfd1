namespace Services.Session;

/// <summary>Status and JSON body of one reply; a null body sends none.</summary>
internal sealed record SessionReply(int Status, object? Body)
{
    public static SessionReply Ok(object body) => new(200, body);

    public static SessionReply Error(int status, string code, string message, string title = "", string endsAt = "")
        => new(status, new { code, message, title, endsAt });
}
