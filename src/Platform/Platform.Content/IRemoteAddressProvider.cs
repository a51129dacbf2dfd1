namespace Platform.Content;

/// <summary>Gives the remote addresses of a package's files, by the file name the manager uses.</summary>
public interface IRemoteAddressProvider
{
    /// <summary>The address tried first.</summary>
    string GetMainAddress(string fileName);

    /// <summary>The address tried when the main one fails (may equal the main one).</summary>
    string GetFallbackAddress(string fileName);
}
