using System.Globalization;
using Platform.Content;
using Platform.Engine.BuiltIn;
using Platform.Modules;

namespace QEN.Game.Infrastructure.HotUpdate;

// The settings-driven run: a built-in record names the packages, the content root, the modules
// and the entry, and the run takes whatever version the content server publishes now. It is
// lenient where the manifest-driven run is strict, and it never touches the loaded flag.
public static partial class HotUpdateStartup
{
    /// <summary>How the messages of this run name the asset-package system.</summary>
    private const string PackageSystemName = "Content";

    /// <summary>The reserved documentation domain of the record's placeholder content root.</summary>
    private const string PlaceholderDomain = "example.com";

    private const int RemoteVersionTimeoutSeconds = 60;

    /// <summary>Optional metadata, loaded when the raw-file package carries it: the JSON library and the asset-package system.</summary>
    private static readonly string[] OptionalMetadataModules = ["System.Text.Json", "Platform.Content"];

    /// <summary>Runs the settings-driven hot update from the built-in record "HotUpdateSettings".</summary>
    public static Task<HotUpdateResult> InitializeAsync(Action<string>? log) => InitializeFromResourcesAsync(SettingsResourcePath, log);

    /// <summary>Runs from the record at a built-in path, with no progress reports.</summary>
    public static Task<HotUpdateResult> InitializeFromResourcesAsync(string? settingsResourcePath, Action<string>? log) =>
        InitializeFromResourcesAsync(settingsResourcePath, log, null);

    /// <summary>Runs from the record at a built-in path (blank means "HotUpdateSettings"); a missing record refuses the run.</summary>
    public static Task<HotUpdateResult> InitializeFromResourcesAsync(string? settingsResourcePath, Action<string>? log, Action<HotUpdateProgress>? progress)
    {
        var path = string.IsNullOrWhiteSpace(settingsResourcePath) ? SettingsResourcePath : settingsResourcePath.Trim();
        HotUpdateSettings? settings;
        try
        {
            settings = BuiltInResources.LoadSettings<HotUpdateSettings>(path);
        }
        catch (SettingsRecordException ex)
        {
            // A damaged record is as good as none, and this run never raises.
            log?.Invoke("[HotUpdate] " + ex.Message);
            settings = null;
        }

        return InitializeAsync(settings, log, progress);
    }

    /// <summary>Runs from a settings record, with no progress reports.</summary>
    public static Task<HotUpdateResult> InitializeAsync(HotUpdateSettings? settings, Action<string>? log) => InitializeAsync(settings, log, null);

    /// <summary>Runs from a settings record; every refusal and failure is a <see cref="HotUpdateResult.Fail"/> result.</summary>
    public static async Task<HotUpdateResult> InitializeAsync(HotUpdateSettings? settings, Action<string>? log, Action<HotUpdateProgress>? progress)
    {
        if (settings is null || !settings.EnableHotUpdate)
        {
            return HotUpdateResult.Fail("[HotUpdate] Hot update is not enabled; startup is blocked.");
        }

        ResourcePackageName = settings.ResourcePackageName;
        RawFilePackageName = settings.RawFilePackageName;
        log?.Invoke("[HotUpdate] 开始初始化热更新。");
        if (settings.ForceOfflinePlayMode)
        {
            return HotUpdateResult.Fail("[HotUpdate] Offline play mode is disabled. A remote release check is required.");
        }

        if (!IsConfiguredContentRoot(settings.CdnRootUrl))
        {
            return HotUpdateResult.Fail("[HotUpdate] CDN address is not configured.");
        }

        try
        {
            var resourceName = settings.ResourcePackageName;
            var rawName = settings.RawFilePackageName;
            var resource = await InitializeAssetPackageAsync(resourceName, settings, setDefaultPackage: true, log);
            var raw = rawName == resourceName ? resource : await InitializeAssetPackageAsync(rawName, settings, setDefaultPackage: false, log);
            if (!await UpdateAndDownloadAsync(resource, resourceName, settings, log, progress))
            {
                return HotUpdateResult.Fail("[HotUpdate] Resource package " + resourceName + " is not ready; startup is blocked.");
            }

            if (raw != resource && !await UpdateAndDownloadAsync(raw, rawName, settings, log, progress))
            {
                return HotUpdateResult.Fail("[HotUpdate] Raw package " + rawName + " is not ready; startup is blocked.");
            }

            await LoadAotMetadataAsync(raw, settings, log);
            var modules = await LoadHotfixAssembliesAsync(raw, settings, log);
            if (modules.Count == 0)
            {
                return HotUpdateResult.Fail("[HotUpdate] Hotfix assemblies are missing; startup is blocked.");
            }

            await InvokeHotfixEntryAsync(modules, settings, log);
            return HotUpdateResult.Ok("[HotUpdate] 热更新初始化完成。");
        }
        catch (Exception ex)
        {
            return HotUpdateResult.Fail(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] 初始化失败：{0}", ex));
        }
    }

    /// <summary>An absolute HTTPS address that is not the record's placeholder (in any letter case).</summary>
    private static bool IsConfiguredContentRoot(string? cdnRootUrl) =>
        !string.IsNullOrWhiteSpace(cdnRootUrl)
        && Uri.TryCreate(cdnRootUrl, UriKind.Absolute, out var root)
        && root.Scheme == Uri.UriSchemeHttps
        && !cdnRootUrl.Contains(PlaceholderDomain, StringComparison.OrdinalIgnoreCase);

    /// <summary>Initialises the package in host mode on every run, whatever state an earlier run left it in.</summary>
    private static async Task<ContentPackage> InitializeAssetPackageAsync(string packageName, HotUpdateSettings settings, bool setDefaultPackage, Action<string>? log)
    {
        var package = TakeOrCreatePackage(packageName, setDefaultPackage);
        var init = package.InitializeHostAsync(new HostModeOptions(new RemoteServices(settings.CdnRootUrl, RuntimePlatformName, packageName)));
        await init;
        EnsureSucceed(init.Status, init.Error, PackageSystemName + " 初始化失败");
        log?.Invoke("[HotUpdate] " + PackageSystemName + " package initialized: " + packageName + " (mode=CacheOnly)");
        return package;
    }

    /// <summary>Brings the package to the version the content server reports now; false when that cannot be asked.</summary>
    private static async Task<bool> UpdateAndDownloadAsync(ContentPackage? package, string packageName, HotUpdateSettings settings, Action<string>? log, Action<HotUpdateProgress>? progress)
    {
        if (package is null)
        {
            log?.Invoke("[HotUpdate] " + packageName + " package 为空。");
            return false;
        }

        var request = package.RequestRemoteVersionAsync(appendTimeStamp: true, RemoteVersionTimeoutSeconds);
        await request;
        if (request.Status != ContentStatus.Succeeded)
        {
            log?.Invoke("[HotUpdate] " + packageName + " remote version request failed; startup is blocked: " + request.Error);
            return false;
        }

        var version = request.PackageVersion;
        log?.Invoke("[HotUpdate] " + packageName + " 远端版本：" + version);
        var activation = package.ActivateManifestAsync(version, ManifestTimeoutSeconds);
        await activation;
        EnsureSucceed(activation.Status, activation.Error, "更新资源清单失败");

        var downloader = package.CreateDownloader(settings.DownloadingMaxNumber, settings.FailedTryAgain);
        if (downloader.TotalDownloadCount == 0)
        {
            log?.Invoke("[HotUpdate] " + packageName + " 没有需要下载的资源。");
            return true;
        }

        log?.Invoke(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] {0} 开始下载资源：{1} 个文件，{2} bytes", packageName, downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        await DownloadWithProgressAsync(downloader, packageName, progress);
        EnsureSucceed(downloader.Status, downloader.Error, "下载热更新资源失败");
        return true;
    }

    /// <summary>Loads the listed metadata the package has, plus the optional pieces; missing ones are skipped and result codes only logged.</summary>
    private static async Task<bool> LoadAotMetadataAsync(ContentPackage package, HotUpdateSettings settings, Action<string>? log)
    {
        var addresses = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in settings.AotMetadataAddresses)
        {
            if (!string.IsNullOrWhiteSpace(entry) && seen.Add(entry.Trim()))
            {
                addresses.Add(entry.Trim());
            }
        }

        foreach (var module in OptionalMetadataModules)
        {
            var address = HotUpdateAddressConvention.ToAotAddress(module);
            if (TryGetAssetInfo(package, address, out _) && seen.Add(address))
            {
                addresses.Add(address);
            }
        }

        foreach (var address in addresses)
        {
            if (!TryGetAssetInfo(package, address, out var error))
            {
                log?.Invoke("[HotUpdate] 跳过 AOT 元数据（资源不存在）：" + address + "。" + error);
                continue;
            }

            var result = ModuleLoader.LoadSupplementaryMetadata(await LoadRawFileBytesAsync(package, address), MetadataMode.SuperSet);
            log?.Invoke(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] 加载 AOT 元数据：{0}, result={1}", address, result));
        }

        return true;
    }

    /// <summary>Loads the configured modules the package has; missing ones fail only when several were configured.</summary>
    private static async Task<List<LoadedModule>> LoadHotfixAssembliesAsync(ContentPackage package, HotUpdateSettings settings, Action<string>? log)
    {
        var addresses = settings.HotfixAssemblyAddresses.Where(a => !string.IsNullOrWhiteSpace(a)).Select(a => a!.Trim()).ToList();
        var modules = new List<LoadedModule>();
        var missing = new List<string>();
        foreach (var address in addresses)
        {
            if (!TryGetAssetInfo(package, address, out var error))
            {
                log?.Invoke("[HotUpdate] 缺少热更程序集资源：" + address + "，" + error);
                missing.Add(address + " (" + error + ")");
                continue;
            }

            var module = ModuleLoader.LoadModule(await LoadRawFileBytesAsync(package, address));
            log?.Invoke("[HotUpdate] 热更程序集加载完成：" + module.FullName);
            modules.Add(module);
        }

        if (addresses.Count > 1 && missing.Count > 0)
        {
            throw new InvalidOperationException("[HotUpdate] 多程序集热更配置缺少程序集：" + string.Join(", ", missing));
        }

        return modules;
    }

    /// <summary>Calls the configured entry: its type in the entry module, else by qualified name through the module loader.</summary>
    private static async Task InvokeHotfixEntryAsync(List<LoadedModule> modules, HotUpdateSettings? settings, Action<string>? log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var assemblyName = settings.HotfixEntryAssemblyName;
        var typeName = settings.HotfixEntryTypeName;
        var methodName = settings.HotfixEntryMethodName;
        var module = modules.FirstOrDefault(m => string.Equals(m.SimpleName, assemblyName, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("[HotUpdate] 配置的热更入口程序集未加载：assembly=" + assemblyName + ", type=" + typeName + ", method=" + methodName
                + ", loaded=" + (modules.Count == 0 ? "<none>" : string.Join(", ", modules.Select(m => m.SimpleName))));
        var type = module.FindType(typeName) ?? ModuleLoader.FindType(typeName + ", " + assemblyName) ?? throw new MissingMethodException(typeName, methodName);
        await EntryInvoker.InvokeAsync(EntryInvoker.FindPublicStaticMethod(type, methodName));
        log?.Invoke("[HotUpdate] " + typeName + "." + methodName + " 已执行。");
    }
}
