namespace Services.TapTap;

/// <summary>What became of an archive upload.</summary>
internal enum TapTapCloudUpload
{
    Stored,

    /// <summary>The account has no archive with the uuid.</summary>
    NotFound,

    /// <summary>The account holds as many archives as it may.</summary>
    TooMany,
}
