/*
 * Builds a release on disk from a ReleasePackRequest; Pack is the entry point and the private
 * methods are its steps. Sources are gathered in a .staging folder, and PackageBuilder turns them
 * into packages under the served folder. The manifest is filled from the same request and
 * validated before it is saved. The built-in copy is then made from the served packages, so the
 * two hold the same files, and the optional read-only data folder receives a copy of that. Staging
 * is deleted last; if a step throws, it stays until the next Pack removes it.
 */
using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Platform.Content.Building;
using QEN.Game.Infrastructure.HotUpdate;

namespace ReleaseBuild;

/// <summary>
/// Packs a release: the resource package (scenes, records) and the raw-file package (program
/// modules as "HotfixDll_&lt;Module&gt;.dll", metadata as "AOT_&lt;Module&gt;.dll"), both at the
/// release's version, and the release manifest. Output layout:
/// "served/content/{platform}/{package}/…" and "served/releases/{platform}/release.json" for the
/// local services; "builtin/VASK/release.json" and "builtin/Packages/{package}/…" for offline play.
/// A version is never rewritten, so every pack starts from empty output folders.
/// </summary>
public static class ReleasePacker
{
    /// <summary>
    /// These names make up the output layout. ContentFolder also ends the manifest's cdnRootUrl, so
    /// the served path and the address change together.
    /// </summary>
    public const string ServedFolder = "served";
    public const string BuiltInFolder = "builtin";
    public const string ContentFolder = "content";
    public const string ReleasesFolder = "releases";
    public const string PackagesFolder = "Packages";
    /// <summary>
    /// Written to the manifest as the required scenes, and counted in the line that Program prints.
    /// </summary>
    public static readonly string[] SceneAddresses = ["Home", "NewhandScene"];

    /// <summary>
    /// System.Text.Json leaves out public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    public static HotUpdateReleaseManifest Pack(ReleasePackRequest request)
    {
        var output = Path.GetFullPath(request.OutputFolder);
        var staging = Path.Combine(output, ".staging");
        var served = Path.Combine(output, ServedFolder);
        var builtIn = Path.Combine(output, BuiltInFolder);
        // Deletes these three subfolders rather than the output folder itself, so other files
        // beside them stay.
        foreach (var folder in new[] { staging, served, builtIn })
        {
            DeleteFolder(folder);
        }

        var resourceSource = Path.Combine(staging, "resource");
        // Works on a copy, so that extra assets can be added without touching the source folder.
        CopyFolder(Path.GetFullPath(request.AssetsFolder), resourceSource);
        foreach (var (name, file) in request.ExtraAssets)
        {
            var target = Path.Combine(resourceSource, name);
            // Catches a clash with a file from the assets folder and also with an earlier extra
            // asset of the same name, since both are already in the staged folder by now.
            if (File.Exists(target))
            {
                throw new InvalidOperationException("Two sources for the resource package's file " + name + ".");
            }

            File.Copy(Path.GetFullPath(file), target);
        }
        var rawSource = Path.Combine(staging, "raw");
        var rawFiles = Path.Combine(rawSource, PackageBuilder.RawFolder);
        Directory.CreateDirectory(rawFiles);
        // ToArray makes the copies happen here. A lazy Select would put them off until the
        // addresses are read, after the raw package has been built without them. The addresses
        // keep the order of the request.
        var hotfix = request.Modules.Select(path => Stage(path, rawFiles, HotUpdateAddressConvention.ToHotfixAddress)).ToArray();
        var metadata = request.Metadata.Select(path => Stage(path, rawFiles, HotUpdateAddressConvention.ToAotAddress)).ToArray();

        var contentRoot = Path.Combine(served, ContentFolder);
        PackageBuilder.Build(new PackageBuildRequest(resourceSource, contentRoot, request.Platform, request.ResourcePackage, request.Version));
        PackageBuilder.Build(new PackageBuildRequest(rawSource, contentRoot, request.Platform, request.RawPackage, request.Version));
        foreach (var (name, folder) in request.ExtraPackages)
        {
            PackageBuilder.Build(new PackageBuildRequest(Path.GetFullPath(folder), contentRoot, request.Platform, name, request.Version));
        }

        // The first module supplies the entry: an assembly named QEN.Game.Hotfix gives the type
        // QEN.Game.Hotfix.HotfixEntry, with Start as the method. The name is read from inside the
        // module, so renaming the file does not change it.
        var entryModule = AssemblyName(request.Modules[0]);
        var manifest = new HotUpdateReleaseManifest
        {
            schemaVersion = 1,
            releaseId = request.Version,
            platform = request.Platform,
            environment = request.Environment,
            minPlayerVersion = request.MinPlayerVersion,
            cdnRootUrl = string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{request.Port}/{ContentFolder}"),
            resourcePackage = new HotUpdatePackageRelease { name = request.ResourcePackage, version = request.Version },
            rawPackage = new HotUpdatePackageRelease { name = request.RawPackage, version = request.Version },
            hotfixAssemblyAddresses = hotfix,
            aotMetadataAddresses = metadata,
            entryAssemblyName = entryModule,
            entryTypeName = entryModule + ".HotfixEntry",
            entryMethodName = "Start",
            requiredSceneAddresses = SceneAddresses,
            requiredRawFileAddresses = [],
            buildCommit = "local-" + request.Version,
        };

        // The client's own checks, so a broken release fails the build instead of the start.
        manifest.Validate(request.Platform, string.IsNullOrEmpty(request.MinPlayerVersion) ? null : request.MinPlayerVersion, request.Environment);
        // Serialised once, so the served and the built-in release.json have the same text.
        var json = JsonSerializer.Serialize(manifest, JsonOptions);
        WriteText(Path.Combine(served, ReleasesFolder, request.Platform, "release.json"), json);

        WriteText(Path.Combine(builtIn, "VASK", "release.json"), json);
        // Distinct keeps a package that is named twice from being copied twice.
        foreach (var package in new[] { request.ResourcePackage, request.RawPackage }.Concat(request.ExtraPackages.Select(e => e.Name)).Distinct(StringComparer.Ordinal))
        {
            // The built-in layout has no platform level: served/content/Android/Foo becomes
            // builtin/Packages/Foo.
            CopyFolder(Path.Combine(contentRoot, request.Platform, package), Path.Combine(builtIn, PackagesFolder, package));
        }

        if (!string.IsNullOrWhiteSpace(request.ReadOnlyDataFolder))
        {
            InstallBuiltInCopy(builtIn, Path.GetFullPath(request.ReadOnlyDataFolder), request);
        }

        DeleteFolder(staging);
        return manifest;
    }

    /// <summary>Replaces the release's files in a read-only data folder, leaving anything else there alone.</summary>
    private static void InstallBuiltInCopy(string builtIn, string readOnlyData, ReleasePackRequest request)
    {
        // CopyFolder overwrites files but removes none, so without this step files that a package
        // no longer contains would linger from an earlier release. The release.json needs no such
        // step, as its path stays the same and it is overwritten.
        foreach (var package in new[] { request.ResourcePackage, request.RawPackage }.Concat(request.ExtraPackages.Select(e => e.Name)))
        {
            DeleteFolder(Path.Combine(readOnlyData, PackagesFolder, package));
        }

        CopyFolder(builtIn, readOnlyData);
    }

    /// <summary>Copies a module into the raw folder under its address and returns the address.</summary>
    private static string Stage(string modulePath, string rawFiles, Func<string, string> toAddress)
    {
        var address = toAddress(AssemblyName(modulePath));
        // Copies without overwriting, so two modules that map to the same address stop the pack
        // with an IOException.
        File.Copy(modulePath, Path.Combine(rawFiles, address));
        return address;
    }

    /// <summary>The assembly name inside a module file, which the client checks against the address.</summary>
    private static string AssemblyName(string modulePath)
    {
        // Reads the name from the metadata without loading the assembly, so its dependencies need
        // not be present. Disposing the PEReader also closes the file stream.
        using var pe = new PEReader(File.OpenRead(modulePath));
        var reader = pe.GetMetadataReader();
        return reader.GetString(reader.GetAssemblyDefinition().Name);
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // WriteAllText uses UTF-8 without a byte order mark by default.
        File.WriteAllText(path, text + "\n");
    }

    private static void CopyFolder(string source, string target)
    {
        // Folders are created as files need them, so empty folders are not carried over and a
        // source without files creates no target.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }

    private static void DeleteFolder(string folder)
    {
        // Directory.Delete throws when the folder is missing, and on a first pack none of the
        // output folders exists yet.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
