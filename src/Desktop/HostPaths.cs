namespace Desktop;

/// <summary>
/// Checks of the folders and files the host is told to use, made before anything is written, so
/// a wrong path ends the start with one line naming it rather than a crash half-way.
/// </summary>
internal static class HostPaths
{
    /// <summary>
    /// Creates the data folder and its log folder and proves they can be written; gives what is
    /// wrong with the path, or none.
    /// </summary>
    public static string? PrepareDataFolder(string folder)
    {
        if (File.Exists(folder))
        {
            return $"The data folder {folder} is a file; --data needs a folder.";
        }

        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Logs"));
            // Creating a folder that already exists succeeds on a read-only folder too: only a
            // write shows it.
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {folder} cannot be written ({ex.Message}).";
        }
    }

    /// <summary>Gives what is wrong with the screenshot path, or none; its folder is made when the shot is written.</summary>
    public static string? CheckScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"The screenshot path {path} is a folder; --screenshot needs a file name.";
        }

        for (var folder = Path.GetDirectoryName(full); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
            {
                return $"The screenshot path {path} cannot be made: {folder} is a file.";
            }
        }

        return null;
    }
}
