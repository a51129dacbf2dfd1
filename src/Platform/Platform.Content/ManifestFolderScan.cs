using System.IO.Enumeration;
using Platform.Content.Manifests;

namespace Platform.Content;

/// <summary>
/// One listing of a package folder against a manifest: yields the length of each entry that is
/// one of the manifest's files (exact name) or the part file of one, and says which. A name is
/// looked up where the listing holds it, so no text is made per entry, and only the entries the
/// manifest names are asked for their length.
/// </summary>
internal sealed class ManifestFolderScan : FileSystemEnumerator<long>
{
    private static readonly EnumerationOptions Options = new() { AttributesToSkip = 0, IgnoreInaccessible = false, RecurseSubdirectories = false };

    private readonly List<PackageFileEntry> _files;
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _positions;

    public ManifestFolderScan(string folder, ManifestIndex index)
        : base(folder, Options)
    {
        _files = index.Manifest.Files;
        _positions = index.FilePositions.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Position of the file the current entry is, or -1.</summary>
    public int File { get; private set; } = -1;

    /// <summary>Position of the file whose part file the current entry is, or -1.</summary>
    public int PartOf { get; private set; } = -1;

    protected override bool ShouldIncludeEntry(ref FileSystemEntry entry)
    {
        if (entry.IsDirectory)
        {
            return false;
        }

        var name = entry.FileName;
        File = Find(name);
        PartOf = name.EndsWith(PackageFiles.PartSuffix, StringComparison.Ordinal) ? Find(name[..^PackageFiles.PartSuffix.Length]) : -1;
        return File >= 0 || PartOf >= 0;
    }

    protected override long TransformEntry(ref FileSystemEntry entry) => entry.Length;

    /// <summary>The manifest's look-up ignores case as its checks do; the disk's names must match exactly.</summary>
    private int Find(ReadOnlySpan<char> name) =>
        _positions.TryGetValue(name, out var position) && _files[position].Name.AsSpan().SequenceEqual(name) ? position : -1;
}
