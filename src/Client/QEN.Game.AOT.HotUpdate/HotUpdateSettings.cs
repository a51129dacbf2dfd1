/*
 * Turns a stored record into values that the settings-driven run can use without repeating
 * fallbacks. The private fields hold whatever the record contains, and the properties replace
 * null, blank or too small values with a default, an empty value or a lower bound. Nothing is
 * refused here: an empty content root or a blank list entry passes through, and the run in
 * HotUpdateStartup refuses or skips it. Reading changes state in one place only, the cached
 * one-element list behind HotfixAssemblyAddresses.
 */
using Platform.Engine;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// Built-in settings of the settings-driven hot update ("HotUpdateSettings"); the start-up
/// sequence reads only <see cref="ForceOfflinePlayMode"/> from its own copy
/// ("VASK/HotUpdateSettings"). Strings are read as stored, not trimmed.
/// </summary>
public sealed class HotUpdateSettings
{
    /// <summary>
    /// These defaults serve twice: as the fields' initial values, and as what the properties return
    /// when the record holds a null or blank string.
    /// </summary>
    private const string DefaultResourcePackageName = "DefaultPackage";
    private const string DefaultEntryAssemblyName = "QEN.Game.Hotfix";
    private const string DefaultEntryTypeName = "QEN.Game.Hotfix.HotfixEntry";
    private const string DefaultEntryMethodName = "Start";

#pragma warning disable IDE0044, CS0649 // filled from the stored record
    private bool _enableHotUpdate;
    [FormerlyNamed("_packageName")]
    private string? _resourcePackageName = DefaultResourcePackageName;
    private string? _rawFilePackageName = "RawPackage";
    /// <summary>
    /// The run refuses a root that contains this domain, so hot update cannot start until the
    /// record supplies another HTTPS address.
    /// </summary>
    private string? _cdnRootUrl = "https://cdn.example.com/hotupdate";
    private string? _hotfixAssemblyAddress = "HotfixDll_QEN.Game.Hotfix.dll";
    private string?[]? _hotfixAssemblyAddresses = Array.Empty<string?>();
    private string? _hotfixEntryAssemblyName = DefaultEntryAssemblyName;
    private string? _hotfixEntryTypeName = DefaultEntryTypeName;
    private string? _hotfixEntryMethodName = DefaultEntryMethodName;
    private string?[]? _aotMetadataAddresses = { "AOT_System.Private.CoreLib.dll", "AOT_System.dll", "AOT_System.Core.dll", "AOT_Platform.Engine.dll" };
    private int _downloadingMaxNumber = 10;
    private int _failedTryAgain = 3;
    private bool _forceOfflinePlayMode;
#pragma warning restore IDE0044, CS0649

    // Not stored: the single address last turned into a list, and that list.
    private string? _cachedLegacyHotfixAssemblyAddress;
    private string?[]? _cachedLegacyHotfixAssemblyAddresses;

    public bool EnableHotUpdate => _enableHotUpdate;

    public string ResourcePackageName => string.IsNullOrWhiteSpace(_resourcePackageName) ? DefaultResourcePackageName : _resourcePackageName;

    /// <summary>A second name for <see cref="ResourcePackageName"/>.</summary>
    public string PackageName => ResourcePackageName;

    /// <summary>
    /// A blank name means one package serves both purposes. The run then sees equal names and
    /// initialises and downloads that package once. "RawPackage" is only the initial value, not the
    /// fallback.
    /// </summary>
    public string RawFilePackageName => string.IsNullOrWhiteSpace(_rawFilePackageName) ? ResourcePackageName : _rawFilePackageName;

    /// <summary>
    /// Has no default: an empty root makes the run end with a Fail result.
    /// </summary>
    public string CdnRootUrl => _cdnRootUrl ?? string.Empty;

    public string HotfixAssemblyAddress => _hotfixAssemblyAddress ?? string.Empty;

    public IReadOnlyList<string?> HotfixAssemblyAddresses
    {
        get
        {
            // A list with at least one element wins, even if its elements are blank: with ["",
            // null] the single address is ignored and no module gets loaded.
            if (_hotfixAssemblyAddresses is { Length: > 0 })
            {
                return _hotfixAssemblyAddresses;
            }

            if (string.IsNullOrWhiteSpace(_hotfixAssemblyAddress))
            {
                return Array.Empty<string?>();
            }

            // Reuses the one-element list until the single address changes, so repeated reads do
            // not allocate. Address and list must be replaced together, because the comparison
            // vouches for the list.
            if (_cachedLegacyHotfixAssemblyAddresses is null || !string.Equals(_cachedLegacyHotfixAssemblyAddress, _hotfixAssemblyAddress, StringComparison.Ordinal))
            {
                _cachedLegacyHotfixAssemblyAddress = _hotfixAssemblyAddress;
                _cachedLegacyHotfixAssemblyAddresses = new[] { _hotfixAssemblyAddress };
            }

            return _cachedLegacyHotfixAssemblyAddresses;
        }
    }

    public string HotfixEntryAssemblyName => string.IsNullOrWhiteSpace(_hotfixEntryAssemblyName) ? DefaultEntryAssemblyName : _hotfixEntryAssemblyName;

    public string HotfixEntryTypeName => string.IsNullOrWhiteSpace(_hotfixEntryTypeName) ? DefaultEntryTypeName : _hotfixEntryTypeName;

    public string HotfixEntryMethodName => string.IsNullOrWhiteSpace(_hotfixEntryMethodName) ? DefaultEntryMethodName : _hotfixEntryMethodName;

    /// <summary>
    /// Elements may still be null or blank, so readers have to skip those themselves.
    /// </summary>
    public IReadOnlyList<string?> AotMetadataAddresses => _aotMetadataAddresses ?? Array.Empty<string?>();

    /// <summary>
    /// A stored 0 or -3 gives 1, so at least one download may run.
    /// </summary>
    public int DownloadingMaxNumber => Math.Max(1, _downloadingMaxNumber);

    /// <summary>
    /// Zero is allowed here, unlike the download count; only negative values are raised to 0.
    /// </summary>
    public int FailedTryAgain => Math.Max(0, _failedTryAgain);

    public bool ForceOfflinePlayMode => _forceOfflinePlayMode;
}
