namespace Services.Storage;

/// <summary>A service's state file that cannot be read, understood or written; the message names the file.</summary>
public sealed class ServiceStateException : Exception
{
    public ServiceStateException(string path, string problem, Exception? inner = null)
        : base($"The service state file {path} {problem}. It was left as it is.", inner)
    {
        FilePath = path;
    }

    /// <summary>The file at fault.</summary>
    public string FilePath { get; }
}
