namespace Platform.Content;

/// <summary>Where an operation or a load stands.</summary>
public enum ContentStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}
