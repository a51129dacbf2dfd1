using System.Security.Cryptography;

namespace Platform.Content.Manifests;

/// <summary>One content file of a package version: its name (by content hash), size and SHA-256 (hex).</summary>
public sealed class PackageFileEntry
{
    public string Name { get; set; } = string.Empty;

    public long Size { get; set; }

    public string Sha256 { get; set; } = string.Empty;

    /// <summary>Whether the bytes are this file: the listed size and SHA-256.</summary>
    public bool Matches(ReadOnlySpan<byte> bytes) =>
        bytes.Length == Size && Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(Sha256, StringComparison.OrdinalIgnoreCase);
}
