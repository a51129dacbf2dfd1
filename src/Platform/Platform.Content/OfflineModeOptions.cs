namespace Platform.Content;

/// <summary>Offline mode: built-in files only.</summary>
public sealed class OfflineModeOptions
{
    /// <summary>Root of built-in package files; the manager's settings give it when absent.</summary>
    public string? BuiltInRoot { get; init; }
}
