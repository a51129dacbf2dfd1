/*
 * Prepares content packages at an exact version and checks that the addresses a release needs can
 * be resolved. For a downloaded release, InitializeReleasePackageAsync only sets the package up,
 * and UpdateAndDownloadExactAsync must follow to activate the manifest and fetch files;
 * InitializeOfflinePackageAsync does setup and activation in one call. ValidateReleaseAddresses
 * comes after that, as it requires active manifests. Package operations report their outcome in a
 * status, which EnsureSucceed turns into an exception. Packages are looked up by name in the
 * shared ContentManager, so a later run can meet those of an earlier one.
 */
using Platform.Content;

namespace QEN.Game.Infrastructure.HotUpdate;

public static partial class HotUpdateStartup
{
    /// <summary>Folder of the packages' built-in files inside the read-only data folder.</summary>
    internal const string BuiltInPackagesFolder = "Packages";

    /// <summary>Path of the built-in release manifest copy inside the read-only data folder.</summary>
    internal const string EmbeddedReleaseManifestPath = "VASK/release.json";

    private static ContentPackage TakeOrCreatePackage(string packageName, bool setDefaultPackage)
    {
        // The content manager is shared, so it is initialised only if nobody has done so; settings
        // already in force stay as they are.
        if (!ContentManager.IsInitialized)
        {
            ContentManager.Initialize(DefaultContentSettings());
        }

        // An existing package is returned in whatever state it is in, so callers have to look at
        // InitState or initialise it again.
        var package = ContentManager.FindPackage(packageName) ?? ContentManager.CreatePackage(packageName);
        // Applied to a found package as well as to a new one. Passing false leaves the current
        // default alone.
        if (setDefaultPackage)
        {
            ContentManager.SetDefaultPackage(package);
        }

        return package;
    }

    /// <summary>True when the package was initialised before and is reused; raises while another initialisation runs.</summary>
    private static bool IsReusable(ContentPackage package, Action<string>? log)
    {
        switch (package.InitState)
        {
            case PackageInitState.Succeeded:
                log?.Invoke("[VASK.HotUpdate] Reusing initialized package: " + package.Name);
                return true;
            case PackageInitState.InProgress:
                throw new InvalidOperationException("Package initialization is already in progress: " + package.Name + ".");
            // Any other state, such as a failed earlier attempt, lets the caller initialise the
            // package.
            default:
                return false;
        }
    }

    /// <summary>
    /// Sets up a package for downloading, without activating a manifest.
    /// </summary>
    private static async Task<ContentPackage> InitializeReleasePackageAsync(string packageName, string cdnRootUrl, bool setDefaultPackage, Action<string>? log)
    {
        var package = TakeOrCreatePackage(packageName, setDefaultPackage);
        // A reused package keeps the addresses it was initialised with, so a different cdnRootUrl
        // has no effect on it.
        if (IsReusable(package, log))
        {
            return package;
        }

        var init = package.InitializeHostAsync(new HostModeOptions(new RemoteServices(cdnRootUrl, RuntimePlatformName, packageName)));
        await init;
        // Completion of the await does not mean success; the status has to be checked before the
        // package is used.
        EnsureSucceed(init.Status, init.Error, "Initialize package '" + packageName + "' failed");
        log?.Invoke("[VASK.HotUpdate] Package initialized: " + packageName);
        return package;
    }

    /// <summary>
    /// Sets up a package from the built-in files and activates the given version, so no download
    /// step follows.
    /// </summary>
    private static async Task<ContentPackage> InitializeOfflinePackageAsync(string packageName, string packageVersion, bool setDefaultPackage, Action<string>? log)
    {
        var package = TakeOrCreatePackage(packageName, setDefaultPackage);
        // Reuse skips only the initialisation. The activation below runs each time, so
        // packageVersion also applies to a reused package.
        if (!IsReusable(package, log))
        {
            var init = package.InitializeOfflineAsync(new OfflineModeOptions { BuiltInRoot = Path.Combine(HotUpdateAppFacts.ReadOnlyDataPath, BuiltInPackagesFolder) });
            await init;
            EnsureSucceed(init.Status, init.Error, "Initialize embedded package '" + packageName + "' failed");
            log?.Invoke("[VASK.HotUpdate] Embedded package initialized: " + packageName);
        }

        var activation = package.ActivateManifestAsync(packageVersion, ManifestTimeoutSeconds);
        await activation;
        EnsureSucceed(activation.Status, activation.Error, "Load embedded package manifest failed: " + packageName + "@" + packageVersion);
        EnsurePackageManifestActive(package, packageName);
        log?.Invoke("[VASK.HotUpdate] Embedded package manifest activated: " + packageName + "@" + packageVersion);
        return package;
    }

    /// <summary>Activates the manifest's exact version (the remote version is never asked) and downloads what the cache lacks.</summary>
    private static async Task UpdateAndDownloadExactAsync(ContentPackage package, string packageName, string packageVersion, Action<string>? log, Action<HotUpdateProgress>? progress)
    {
        // Must come before CreateDownloader, since what is missing from the cache depends on the
        // active manifest.
        var activation = package.ActivateManifestAsync(packageVersion, ManifestTimeoutSeconds);
        await activation;
        EnsureSucceed(activation.Status, activation.Error, "Update package manifest failed: " + packageName + "@" + packageVersion);
        EnsurePackageManifestActive(package, packageName);

        var downloader = package.CreateDownloader(ReleaseDownloadingMaxNumber, ReleaseFailedTryAgain);
        // With nothing to fetch the method returns before any progress report, so a caller cannot
        // rely on receiving one per package.
        if (downloader.TotalDownloadCount == 0)
        {
            log?.Invoke("[VASK.HotUpdate] Package is current: " + packageName + "@" + packageVersion);
            return;
        }

        await DownloadWithProgressAsync(downloader, packageName, progress);
        EnsureSucceed(downloader.Status, downloader.Error, "Download package failed: " + packageName);
        log?.Invoke("[VASK.HotUpdate] Package downloaded: " + packageName + "@" + packageVersion);
    }

    /// <summary>Reports once before the start (bytes so far, normally 0), then on every update of the downloader; awaits the download.</summary>
    private static async Task DownloadWithProgressAsync(PackageDownloader downloader, string packageName, Action<HotUpdateProgress>? progress)
    {
        if (progress is not null)
        {
            // The handler is attached before BeginDownload, so that early updates are not lost.
            // Without a callback, nothing is attached.
            progress(new HotUpdateProgress(packageName, downloader.TotalDownloadCount, downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes));
            downloader.ProgressChanged = update => progress(new HotUpdateProgress(update.PackageName, update.TotalCount, update.TotalBytes, update.CurrentBytes));
        }

        downloader.BeginDownload();
        // Does not judge the outcome; both callers check the downloader's status afterwards.
        await downloader;
    }

    /// <summary>
    /// Checks a release before its content is used. Scenes are looked up in the resource package;
    /// modules, metadata and raw files in the raw package. The first missing address ends the check
    /// with an exception.
    /// </summary>
    private static void ValidateReleaseAddresses(ContentPackage resourcePackage, ContentPackage rawPackage, HotUpdateReleaseManifest manifest)
    {
        EnsurePackageManifestActive(resourcePackage, manifest.resourcePackage?.name);
        // One package may fill both roles; it is then checked once.
        if (rawPackage != resourcePackage)
        {
            EnsurePackageManifestActive(rawPackage, manifest.rawPackage?.name);
        }

        EnsureAddressesExist(resourcePackage, manifest.requiredSceneAddresses, "resource");
        EnsureAddressesExist(rawPackage, manifest.hotfixAssemblyAddresses, "hotfix");
        EnsureAddressesExist(rawPackage, manifest.aotMetadataAddresses, "AOT metadata");
        EnsureAddressesExist(rawPackage, manifest.requiredRawFileAddresses, "raw file");
    }

    /// <summary>
    /// The name serves only the message, so it may be null.
    /// </summary>
    private static void EnsurePackageManifestActive(ContentPackage? package, string? packageName)
    {
        if (package is null)
        {
            throw new InvalidOperationException("Resource package is missing: " + packageName + ".");
        }

        if (!package.IsManifestActive)
        {
            throw new InvalidOperationException("Package manifest is not active: " + packageName + ".");
        }
    }

    /// <summary>
    /// Null lists and blank entries pass. Addresses are trimmed as the loaders do, so the check and
    /// the later load use the same string.
    /// </summary>
    private static void EnsureAddressesExist(ContentPackage package, IEnumerable<string?>? addresses, string label)
    {
        // Case matters here, unlike in the metadata loader: two spellings that differ in case are
        // both looked up.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in addresses ?? [])
        {
            if (string.IsNullOrWhiteSpace(entry))
            {
                continue;
            }

            var address = entry.Trim();
            // Adding to the set comes first, so a repeated address is not looked up again.
            if (seen.Add(address) && !TryGetAssetInfo(package, address, out var error))
            {
                throw new InvalidOperationException("Required " + label + " address is missing: " + address + ". " + error);
            }
        }
    }

    /// <summary>
    /// Answers whether an address resolves, with the reason in error, which is empty for a valid
    /// address. The settings-driven run uses it to skip absent files, so lookup failures become
    /// false instead of exceptions.
    /// </summary>
    private static bool TryGetAssetInfo(ContentPackage? package, string? address, out string error)
    {
        if (package is null)
        {
            error = "package 为空";
            return false;
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            error = "address 为空";
            return false;
        }

        try
        {
            var info = package.GetAssetInfo(address);
            // The check result only selects the message; the answer itself comes from IsValid.
            error = info.Check switch
            {
                AddressCheck.Valid => string.Empty,
                AddressCheck.Absent => "GetAssetInfo 返回空",
                _ => "location 无效：" + address,
            };
            return info.IsValid;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An exception from the lookup counts as an unresolved address, and its text is kept
            // for the caller's log or message. Running out of memory is still raised.
            error = "GetAssetInfo 异常：" + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Each status other than Succeeded raises, so call it only after the operation has been
    /// awaited; one still in progress would be reported as a failure.
    /// </summary>
    private static void EnsureSucceed(ContentStatus status, string? error, string message)
    {
        if (status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException(message + ": " + error);
        }
    }
}
