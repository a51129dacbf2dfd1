namespace Platform.TapTap;

/// <summary>
/// One cloud archive of the signed-in account as the service gives it. Times are UTC seconds
/// since 1970 from the service's clock. The game may overwrite what it keeps of a returned record.
/// </summary>
public sealed class TapCloudArchive
{
    public string Uuid { get; set; } = string.Empty;

    /// <summary>Id of the archive's current file; a new one with every upload.</summary>
    public string FileId { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public string Summary { get; set; } = string.Empty;

    /// <summary>The game's own text stored beside the archive.</summary>
    public string Extra { get; set; } = string.Empty;

    public int Playtime { get; set; }

    public long FileSize { get; set; }

    public long CoverSize { get; set; }

    public long CreatedTime { get; set; }

    public long ModifiedTime { get; set; }
}
