namespace Platform.Modules;

/// <summary>Outcome of handing supplementary metadata to the module loader.</summary>
public enum MetadataLoadResult
{
    /// <summary>The bytes are a metadata image and are now known to the loader.</summary>
    Ok = 0,

    /// <summary>The bytes were empty.</summary>
    Empty = 1,

    /// <summary>The bytes are not a portable executable image.</summary>
    NotPortableExecutable = 2,

    /// <summary>The image carries no .NET metadata.</summary>
    NoMetadata = 3,

    /// <summary>The image's metadata could not be read.</summary>
    CorruptMetadata = 4,

    /// <summary>In consistent mode, the metadata describes a module the process does not hold.</summary>
    NotMatchingLoadedModule = 5,
}
