/*
 * Turns release JSON into an object and decides whether this application may use that release.
 * FromJson only parses, so a returned manifest can still be incomplete until Validate or
 * ValidateOffline has run. Both lead to ValidateCore, which differs between them only in whether a
 * content root is needed and an environment is compared. Checks stop at the first failure with an
 * InvalidOperationException, and the player version comes last, so HotUpdatePlayerVersionException
 * means that the rest of the manifest passed.
 */
using System.Globalization;
using System.Text.Json;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// The release manifest: which content packages at which version, which program modules and
/// metadata to load, which entry to call, which scenes and raw files must exist, and the lowest
/// application version that may run the release. Field names are the JSON keys.
/// </summary>
public sealed class HotUpdateReleaseManifest
{
    /// <summary>
    /// IncludeFields is essential: the manifest's data are public fields, which System.Text.Json
    /// skips by default, so without it every key would be ignored and the defaults kept.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Text without this key keeps 1 and so passes the schema check.
    /// </summary>
    public int schemaVersion = 1;
    public string? releaseId;
    public string? platform;
    public string? environment;
    public string? minPlayerVersion;
    public string? cdnRootUrl;
    /// <summary>
    /// An absent key leaves an empty package, reported as a missing name; an explicit JSON null
    /// replaces it and is reported as a missing package.
    /// </summary>
    public HotUpdatePackageRelease? resourcePackage = new();
    public HotUpdatePackageRelease? rawPackage = new();
    public string?[]? hotfixAssemblyAddresses = Array.Empty<string?>();
    public string?[]? aotMetadataAddresses = Array.Empty<string?>();
    public string? entryAssemblyName;
    public string? entryTypeName;
    public string? entryMethodName;
    public string?[]? requiredSceneAddresses = Array.Empty<string?>();
    /// <summary>
    /// An absent key leaves an empty list, which passes, but an explicit null fails in CheckList.
    /// </summary>
    public string?[]? requiredRawFileAddresses = Array.Empty<string?>();
    public string? buildCommit;

    /// <summary>Reads a manifest from JSON; keys absent from the text keep their defaults.</summary>
    public static HotUpdateReleaseManifest FromJson(string json)
    {
        // Blank input raises ArgumentException, unlike malformed JSON, which raises
        // InvalidOperationException; callers that handle both must catch both.
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new ArgumentException("Release manifest JSON is empty.", nameof(json));
        }

        HotUpdateReleaseManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<HotUpdateReleaseManifest>(json, JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            // A reader error is reported like any other unreadable manifest.
            throw new InvalidOperationException("Release manifest JSON could not be parsed.", ex);
        }

        // The JSON literal "null" parses without an error but yields no object, so it is rejected
        // here.
        return manifest ?? throw new InvalidOperationException("Release manifest JSON could not be parsed.");
    }

    /// <summary>Online validation: content root required, environment not compared.</summary>
    public void Validate(string? runtimePlatform, string? playerVersion) => ValidateCore(runtimePlatform, playerVersion, null, requireContentRoot: true);

    /// <summary>Online validation with the expected environment compared when both are non-blank.</summary>
    public void Validate(string? runtimePlatform, string? playerVersion, string? expectedEnvironment) =>
        ValidateCore(runtimePlatform, playerVersion, expectedEnvironment, requireContentRoot: true);

    /// <summary>Validation of the built-in copy: no content root needed.</summary>
    public void ValidateOffline(string? runtimePlatform, string? playerVersion) => ValidateCore(runtimePlatform, playerVersion, null, requireContentRoot: false);

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// The compiler does not know that this call never returns, which is why code after a null
    /// check that ends in Fail uses the "!" operator.
    /// </summary>
    private static void Fail(string message) => throw new InvalidOperationException(message);

    private static void CheckPackage(HotUpdatePackageRelease? package, string label)
    {
        if (package is null)
        {
            Fail(label + " package is missing.");
        }

        if (IsBlank(package!.name))
        {
            Fail(label + " package name is missing.");
        }

        if (IsBlank(package.version))
        {
            Fail(label + " package version is missing.");
        }
    }

    /// <summary>
    /// A null list fails even where an empty one is allowed; the reported index is zero-based.
    /// </summary>
    private static void CheckList(string?[]? list, string label, bool mustNotBeEmpty)
    {
        if (list is null)
        {
            Fail(label + " address list is missing.");
        }

        if (mustNotBeEmpty && list!.Length == 0)
        {
            Fail(label + " address list is empty.");
        }

        for (var i = 0; i < list!.Length; i++)
        {
            if (IsBlank(list[i]))
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "{0} address at index {1} is empty.", label, i));
            }
        }
    }

    private void ValidateCore(string? runtimePlatform, string? playerVersion, string? expectedEnvironment, bool requireContentRoot)
    {
        if (schemaVersion != 1)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Unsupported release manifest schema: {0}.", schemaVersion));
        }

        if (IsBlank(releaseId))
        {
            Fail("Release id is missing.");
        }

        // The explicit null test matters because string.Equals treats two nulls as equal, which
        // would let a manifest without a platform pass when the runtime platform is null too. Case
        // is ignored, so "android" matches "Android".
        if (platform is null || !string.Equals(platform, runtimePlatform, StringComparison.OrdinalIgnoreCase))
        {
            Fail("Release platform '" + platform + "' does not match runtime platform '" + runtimePlatform + "'.");
        }

        if (!IsBlank(environment) && !IsBlank(expectedEnvironment) && !string.Equals(environment, expectedEnvironment, StringComparison.OrdinalIgnoreCase))
        {
            Fail("Release environment '" + environment + "' does not match runtime environment '" + expectedEnvironment + "'.");
        }

        if (requireContentRoot && IsBlank(cdnRootUrl))
        {
            Fail("CDN root URL is missing.");
        }

        // Both packages must be checked before their versions are read below, since either may be
        // null until then.
        CheckPackage(resourcePackage, "resource");
        CheckPackage(rawPackage, "raw");
        // Together with the raw package check below, this ties both packages to one release. The
        // comparison is exact, without trimming or case folding: release "r5" rejects version "R5"
        // or "r5 ".
        if (!string.Equals(resourcePackage!.version, releaseId, StringComparison.Ordinal))
        {
            Fail("Resource package version must match the release id.");
        }

        if (!string.Equals(rawPackage!.version, releaseId, StringComparison.Ordinal))
        {
            Fail("Raw package version must match the release id.");
        }

        CheckList(hotfixAssemblyAddresses, "Hotfix assembly", mustNotBeEmpty: true);
        CheckList(aotMetadataAddresses, "AOT metadata", mustNotBeEmpty: true);
        CheckList(requiredSceneAddresses, "Required scene", mustNotBeEmpty: true);
        CheckList(requiredRawFileAddresses, "Required raw file", mustNotBeEmpty: false);

        if (IsBlank(entryAssemblyName))
        {
            Fail("Hotfix entry assembly is missing.");
        }

        if (IsBlank(entryTypeName))
        {
            Fail("Hotfix entry type is missing.");
        }

        if (IsBlank(entryMethodName))
        {
            Fail("Hotfix entry method is missing.");
        }

        // A blank minimum allows any player version, even an unreadable one. Otherwise both texts
        // must parse: minimum "1.2" with player "1.1.9" compares 1 with 1, then 1 with 2, and
        // raises HotUpdatePlayerVersionException.
        HotUpdatePlayerVersion.EnsureAllowed(playerVersion, minPlayerVersion);
    }
}
