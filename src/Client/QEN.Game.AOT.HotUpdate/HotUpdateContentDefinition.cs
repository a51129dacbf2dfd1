/*
 * Holds a release description filled from a stored record and checks that it is complete. The
 * private fields take the raw values, and the properties give them out cleaned: single texts
 * trimmed with null as empty, lists with null as empty but their items untouched. Reading a
 * property does not check anything, so a caller that needs a complete definition runs Validate
 * first. Validate reads through the same properties and uses HotUpdateAddressConvention to match
 * the entry module against the module list.
 */
using System.Globalization;

namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>
/// The content-building side's description of a release: package names, program modules and
/// metadata by module name, the entry, and the required addresses.
/// </summary>
public sealed class HotUpdateContentDefinition
{
#pragma warning disable IDE0044 // filled from the stored record
    private string? _resourcePackageName = "VASKDefaultPackage";
    private string? _rawPackageName = "VASKRawPackage";
    /// <summary>
    /// With this empty default left in place, Validate stops at "Hotfix assembly list is empty.",
    /// so the record has to supply the modules.
    /// </summary>
    private string?[]? _hotfixAssemblyNames = Array.Empty<string?>();
    private string?[]? _aotAssemblyNames = Array.Empty<string?>();
    private string? _entryAssemblyName = "VASK.Core.Bootstrap";
    private string? _entryTypeName = "VASK.Core.Bootstrap.VaskHotUpdateEntry";
    private string? _entryMethodName = "Start";
    private string?[]? _requiredSceneAddresses = Array.Empty<string?>();
    private string?[]? _requiredRawFileAddresses = Array.Empty<string?>();
#pragma warning restore IDE0044

    public string ResourcePackageName => _resourcePackageName?.Trim() ?? string.Empty;

    public string RawPackageName => _rawPackageName?.Trim() ?? string.Empty;

    /// <summary>
    /// Items may still be null or blank here; CheckNames is what rejects them.
    /// </summary>
    public IReadOnlyList<string?> HotfixAssemblyNames => _hotfixAssemblyNames ?? Array.Empty<string?>();

    public IReadOnlyList<string?> AotAssemblyNames => _aotAssemblyNames ?? Array.Empty<string?>();

    public string EntryAssemblyName => _entryAssemblyName?.Trim() ?? string.Empty;

    public string EntryTypeName => _entryTypeName?.Trim() ?? string.Empty;

    public string EntryMethodName => _entryMethodName?.Trim() ?? string.Empty;

    public IReadOnlyList<string?> RequiredSceneAddresses => _requiredSceneAddresses ?? Array.Empty<string?>();

    public IReadOnlyList<string?> RequiredRawFileAddresses => _requiredRawFileAddresses ?? Array.Empty<string?>();

    /// <summary>Checks the definition in order; the first failure raises an invalid-operation error.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(ResourcePackageName))
        {
            throw new InvalidOperationException("Resource package name is missing.");
        }

        if (string.IsNullOrWhiteSpace(RawPackageName))
        {
            throw new InvalidOperationException("Raw package name is missing.");
        }

        CheckNames(HotfixAssemblyNames, "Hotfix assembly", mustNotBeEmpty: true);
        CheckNames(AotAssemblyNames, "AOT assembly", mustNotBeEmpty: true);
        if (string.IsNullOrWhiteSpace(EntryAssemblyName))
        {
            throw new InvalidOperationException("Hotfix entry assembly is missing.");
        }

        if (string.IsNullOrWhiteSpace(EntryTypeName))
        {
            throw new InvalidOperationException("Hotfix entry type is missing.");
        }

        if (string.IsNullOrWhiteSpace(EntryMethodName))
        {
            throw new InvalidOperationException("Hotfix entry method is missing.");
        }

        // The entry must be one of the listed modules, compared case-sensitively after the listed
        // name loses its folder and last extension: "VASK.Core.Bootstrap.dll" becomes
        // "VASK.Core.Bootstrap" and matches the default entry. The entry name itself is only
        // trimmed, so it is written without ".dll".
        if (!HotfixAssemblyNames.Any(n => string.Equals(HotUpdateAddressConvention.NormalizeAssemblyName(n), EntryAssemblyName, StringComparison.Ordinal)))
        {
            throw new InvalidOperationException("Hotfix entry assembly '" + EntryAssemblyName + "' is not in the hotfix assembly list.");
        }

        // At least one scene is required, while a release without raw files passes; a blank item
        // fails in either list.
        CheckNames(RequiredSceneAddresses, "Required scene", mustNotBeEmpty: true);
        CheckNames(RequiredRawFileAddresses, "Required raw file", mustNotBeEmpty: false);
    }

    /// <summary>
    /// Throws at the first blank item and names its zero-based position: "A.dll" followed by " "
    /// gives "Hotfix assembly at index 1 is empty."
    /// </summary>
    private static void CheckNames(IReadOnlyList<string?> names, string label, bool mustNotBeEmpty)
    {
        if (mustNotBeEmpty && names.Count == 0)
        {
            throw new InvalidOperationException(label + " list is empty.");
        }

        for (var i = 0; i < names.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(names[i]))
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0} at index {1} is empty.", label, i));
            }
        }
    }
}
