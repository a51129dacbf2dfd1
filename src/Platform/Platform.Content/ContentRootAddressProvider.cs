namespace Platform.Content;

/// <summary>
/// Addresses on a content server laid out as content root + "/{platform}/{package}/{file}",
/// with an optional second root for the fallback.
/// </summary>
public sealed class ContentRootAddressProvider : IRemoteAddressProvider
{
    private readonly string _main;
    private readonly string _fallback;

    public ContentRootAddressProvider(string contentRoot, string platform, string package, string? fallbackRoot = null)
    {
        _main = Prefix(contentRoot, platform, package);
        _fallback = Prefix(fallbackRoot ?? contentRoot, platform, package);
    }

    public string GetMainAddress(string fileName) => _main + fileName;

    public string GetFallbackAddress(string fileName) => _fallback + fileName;

    private static string Prefix(string root, string platform, string package) => root.TrimEnd('/') + "/" + platform + "/" + package + "/";
}
