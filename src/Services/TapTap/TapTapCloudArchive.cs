namespace Services.TapTap;

/// <summary>One cloud archive kept by the stand-in; times are UTC seconds since 1970 of the service's clock.</summary>
public sealed record TapTapCloudArchive(
    string Uuid,
    string FileId,
    string Name,
    string Summary,
    string Extra,
    int Playtime,
    long FileSize,
    long CoverSize,
    long CreatedTime,
    long ModifiedTime);
