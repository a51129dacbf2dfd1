namespace Platform.Content;

/// <summary>A content operation failed; the message says what and names the file or address.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
