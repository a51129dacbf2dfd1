using Platform.Content;
using Platform.Content.Manifests;

namespace Desktop;

/// <summary>The scenes of the release built into the application (those a start-up can load from its packages).</summary>
internal static class ReleaseScenes
{
    private const string ManifestSuffix = ".manifest.json";

    /// <summary>The scene addresses of every package manifest under the built-in packages folder, in ordinal order.</summary>
    public static IReadOnlyList<string> BuiltIn(string packagesFolder)
    {
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(packagesFolder))
        {
            return [];
        }

        foreach (var folder in Directory.GetDirectories(packagesFolder))
        {
            var package = Path.GetFileName(folder);
            foreach (var file in Directory.GetFiles(folder, package + "_*" + ManifestSuffix))
            {
                var name = Path.GetFileName(file);
                var version = name[(package.Length + 1)..^ManifestSuffix.Length];
                try
                {
                    var manifest = ManifestSerializer.Read(File.ReadAllBytes(file), package, version);
                    scenes.UnionWith(manifest.Assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.Address));
                }
                catch (ContentException)
                {
                    // A damaged built-in package fails the start-up with its own message; here it only has no scenes.
                }
            }
        }

        return [.. scenes];
    }
}
