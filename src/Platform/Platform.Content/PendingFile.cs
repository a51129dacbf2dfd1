using Platform.Content.Manifests;

namespace Platform.Content;

/// <summary>
/// A file to download: its manifest entry, where it goes in the cache (none without a cache) and
/// the length of a usable part file an earlier run left behind.
/// </summary>
internal sealed record PendingFile(PackageFileEntry Entry, string? CachePath, long PartLength);
