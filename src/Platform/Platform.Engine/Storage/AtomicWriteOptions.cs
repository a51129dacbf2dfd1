namespace Platform.Engine.Storage;

/// <summary>What a caller of <see cref="AtomicFile"/> asks of the file beyond being replaced whole.</summary>
[Flags]
public enum AtomicWriteOptions
{
    None = 0,

    /// <summary>Readable and writable by its owner only (a secret, a payment); no effect on Windows.</summary>
    UserOnly = 1,

    /// <summary>
    /// The folder is flushed to the disk after the rename as well, so that a power cut cannot
    /// bring the previous file back once the write has returned. For records nobody else could
    /// restore; a cache that is checked and fetched again does not need it.
    /// </summary>
    FlushFolder = 2,
}
