using Platform.Content;

namespace QEN.Game.Infrastructure.HotUpdate;

public static partial class HotUpdateStartup
{
    /// <summary>
    /// Content addresses of one package: content root + "/" + platform + "/" + package + "/" +
    /// file. The fallback address is the main one.
    /// </summary>
    public sealed class RemoteServices : IRemoteAddressProvider
    {
        private readonly string _cdnRootUrl;
        private readonly string _platformName;
        private readonly string _packageName;

        public RemoteServices(string? cdnRootUrl, string? platformName, string? packageName)
        {
            _cdnRootUrl = (cdnRootUrl ?? string.Empty).TrimEnd('/');
            _platformName = platformName ?? string.Empty;
            _packageName = packageName ?? string.Empty;
        }

        public string GetMainAddress(string fileName) => _cdnRootUrl + "/" + _platformName + "/" + _packageName + "/" + fileName;

        public string GetFallbackAddress(string fileName) => GetMainAddress(fileName);
    }
}
