/*
 * Carries one event-socket message as plain text fields, which start as empty strings rather than
 * null.
 */
namespace VASK.AOT.Bootstrap;

/// <summary>One message of the event socket.</summary>
public sealed class VaskSessionSocketEvent
{
    public string type = string.Empty;
    public string reason = string.Empty;
    public string title = string.Empty;
    public string message = string.Empty;
    public string endsAt = string.Empty;
}
