namespace Platform.Content;

/// <summary>Where a package's files come from.</summary>
public enum ContentMode
{
    /// <summary>Not initialised yet.</summary>
    None,

    /// <summary>Remote content server, local cache and optional built-in files.</summary>
    Host,

    /// <summary>Built-in files only.</summary>
    Offline,
}
