namespace TestSupport;

/// <summary>A fresh folder under the system's temporary folder, made now and removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "test")
    {
        Path = TestFiles.NewFolder(prefix);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Names of the files left in <paramref name="folder"/> (default: the root).</summary>
    public string[] FileNames(string? folder = null) =>
        Directory.GetFiles(folder ?? Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Removes the folder; one a child process still holds a file in for a moment is left for the system.</summary>
    public void Dispose() => TestFiles.DeleteFolder(Path);
}
