using System.Text;

namespace TestSupport;

/// <summary>Temporary folders and files of tests.</summary>
public static class TestFiles
{
    /// <summary>A new, not yet created folder in the system's temporary folder.</summary>
    public static string NewFolder(string prefix) => Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));

    public static void Write(string folder, string relative, string text) => Write(Path.Combine(folder, relative), Encoding.UTF8.GetBytes(text));

    public static void Write(string folder, string relative, byte[] bytes) => Write(Path.Combine(folder, relative), bytes);

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Copies every file below a folder, keeping relative paths, replacing files already there.</summary>
    public static void CopyFolder(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }

    /// <summary>Deletes a temporary folder; one still in use is left for the system to remove.</summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Temporary files; the system removes them eventually.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
