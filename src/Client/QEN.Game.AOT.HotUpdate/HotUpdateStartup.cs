using System.Globalization;
using Platform.Content;
using Platform.Engine.BuiltIn;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// Brings the downloaded game into the running client: the release named by a manifest (or the
/// copy built into the application) is brought to its exact version, its metadata and program
/// modules are loaded, and its entry method is called. Also owns the process-wide names of the
/// resource and raw-file packages and the flag that program modules are loaded.
/// </summary>
public static partial class HotUpdateStartup
{
    public const string SettingsResourcePath = "HotUpdateSettings";
    public const int ReleaseDownloadingMaxNumber = 10;
    public const int ReleaseFailedTryAgain = 3;
    private const int ManifestTimeoutSeconds = 60;

    /// <summary>Name of the resource package in use; every reader of records and scenes looks it up by this name.</summary>
    public static string ResourcePackageName { get; private set; } = "DefaultPackage";

    /// <summary>Name of the raw-file package in use.</summary>
    public static string RawFilePackageName { get; private set; } = "RawPackage";

    /// <summary>True once a program module has been loaded in this process; modules cannot be unloaded.</summary>
    public static bool HasLoadedHotfixAssemblies { get; private set; }

    /// <summary>The client's platform name in manifests and content addresses.</summary>
    public static string RuntimePlatformName => "Android";

    /// <summary>Runs the release named by a fetched manifest; every failure is a <see cref="HotUpdateResult.Fail"/> result.</summary>
    public static async Task<HotUpdateResult> InitializePlayerReleaseAsync(HotUpdateReleaseManifest? manifest, Action<string>? log = null, Action<HotUpdateProgress>? progress = null)
    {
        HasLoadedHotfixAssemblies = false;
        if (HotUpdateAppFacts.IsEditor)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Player release initialization is unavailable in the Editor. Use EditorSimulate initialization instead.");
        }

        if (manifest is null)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Release manifest is missing.");
        }

        try
        {
            manifest.Validate(RuntimePlatformName, HotUpdateAppFacts.ApplicationVersion);
            RequireHttpsContentRoot(manifest.cdnRootUrl);
        }
        catch (InvalidOperationException ex)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Invalid release manifest: " + ex.Message);
        }

        ResourcePackageName = manifest.resourcePackage!.name!;
        RawFilePackageName = manifest.rawPackage!.name!;
        try
        {
            var resource = await InitializeReleasePackageAsync(ResourcePackageName, manifest.cdnRootUrl!, setDefaultPackage: true, log);
            var raw = RawFilePackageName == ResourcePackageName
                ? resource
                : await InitializeReleasePackageAsync(RawFilePackageName, manifest.cdnRootUrl!, setDefaultPackage: false, log);
            await UpdateAndDownloadExactAsync(resource, ResourcePackageName, manifest.resourcePackage.version!, log, progress);
            if (raw != resource)
            {
                await UpdateAndDownloadExactAsync(raw, RawFilePackageName, manifest.rawPackage.version!, log, progress);
            }

            ValidateReleaseAddresses(resource, raw, manifest);
            log?.Invoke("[VASK.HotUpdate] Required release addresses validated.");
            await LoadAndInvokeAsync(raw, manifest, log);
            return HotUpdateResult.Ok("[VASK.HotUpdate] Release " + manifest.releaseId + " initialized.");
        }
        catch (Exception ex)
        {
            return HotUpdateResult.Fail(string.Format(CultureInfo.InvariantCulture, "[VASK.HotUpdate] Release initialization failed: {0}", ex));
        }
    }

    /// <summary>Runs the release built into the application; nothing is downloaded.</summary>
    public static async Task<HotUpdateResult> InitializePlayerOfflineAsync(HotUpdateReleaseManifest? manifest, Action<string>? log = null)
    {
        HasLoadedHotfixAssemblies = false;
        if (HotUpdateAppFacts.IsEditor)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Player offline initialization is unavailable in the Editor. Use EditorSimulate initialization instead.");
        }

        if (manifest is null)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Embedded release manifest is missing.");
        }

        try
        {
            manifest.ValidateOffline(RuntimePlatformName, HotUpdateAppFacts.ApplicationVersion);
        }
        catch (InvalidOperationException ex)
        {
            return HotUpdateResult.Fail("[VASK.HotUpdate] Invalid embedded release manifest: " + ex.Message);
        }

        ResourcePackageName = manifest.resourcePackage!.name!;
        RawFilePackageName = manifest.rawPackage!.name!;
        try
        {
            var resource = await InitializeOfflinePackageAsync(ResourcePackageName, manifest.resourcePackage.version!, setDefaultPackage: true, log);
            var raw = RawFilePackageName == ResourcePackageName
                ? resource
                : await InitializeOfflinePackageAsync(RawFilePackageName, manifest.rawPackage.version!, setDefaultPackage: false, log);
            ValidateReleaseAddresses(resource, raw, manifest);
            log?.Invoke("[VASK.HotUpdate] Embedded release addresses validated.");
            await LoadAndInvokeAsync(raw, manifest, log);
            return HotUpdateResult.Ok("[VASK.HotUpdate] Embedded release " + manifest.releaseId + " initialized.");
        }
        catch (Exception ex)
        {
            return HotUpdateResult.Fail(string.Format(CultureInfo.InvariantCulture, "[VASK.HotUpdate] Embedded release initialization failed: {0}", ex));
        }
    }

    /// <summary>Puts the process-wide state back to its start values (tests only).</summary>
    internal static void ResetForTests()
    {
        ResourcePackageName = "DefaultPackage";
        RawFilePackageName = "RawPackage";
        HasLoadedHotfixAssemblies = false;
    }

    private static async Task LoadAndInvokeAsync(ContentPackage raw, HotUpdateReleaseManifest manifest, Action<string>? log)
    {
        await LoadStrictAotMetadataAsync(raw, manifest.aotMetadataAddresses, log);
        var modules = await LoadStrictHotfixAssembliesAsync(raw, manifest.hotfixAssemblyAddresses, log);
        HasLoadedHotfixAssemblies = modules.Count > 0;
        await InvokeHotfixEntryAsync(modules, manifest.entryAssemblyName!, manifest.entryTypeName!, manifest.entryMethodName!, log);
    }

    private static void RequireHttpsContentRoot(string? cdnRootUrl)
    {
        if (!Uri.TryCreate(cdnRootUrl, UriKind.Absolute, out var root) || root.Scheme != Uri.UriSchemeHttps)
        {
            throw new InvalidOperationException("CDN root URL must be an absolute HTTPS address: " + cdnRootUrl);
        }
    }

    /// <summary>Content settings for a manager this loader initialises itself: the pinned development root of the bootstrap settings.</summary>
    private static ContentSettings DefaultContentSettings()
    {
        var bootstrap = BuiltInResources.LoadSettings<HotUpdateBootstrapSettings>(HotUpdateBootstrapSettings.ResourcePath);
        var pinned = bootstrap?.PinnedRootCertificatePath ?? string.Empty;
        return new ContentSettings
        {
            BuiltInRoot = Path.Combine(HotUpdateAppFacts.ReadOnlyDataPath, BuiltInPackagesFolder),
            PinnedRootCertificatePath = pinned.Length == 0 ? null : HotUpdateAppFacts.ResolveApplicationPath(pinned),
        };
    }
}
