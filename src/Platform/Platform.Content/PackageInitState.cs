namespace Platform.Content;

/// <summary>Initialisation state of a package.</summary>
public enum PackageInitState
{
    NotInitialized,
    InProgress,
    Succeeded,
    Failed,
}
