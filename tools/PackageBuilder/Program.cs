/*
 * Turns name and value pairs from the command line into a build request, runs the build and prints
 * a one-line summary. The exit code is 0 on success, 1 when the build fails with a content, file
 * or access error, and 2 on bad usage.
 */
using Platform.Content;
using Platform.Content.Building;

namespace PackageBuilder;

/// <summary>
/// Builds one content package version:
/// <c>PackageBuilder --source DIR --out CONTENT_ROOT --package NAME --version V [--platform Android]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { ["--platform"] = "Android" };
        // Later pairs overwrite earlier ones, including the default platform. An odd last argument
        // is not read here and is rejected below.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            values[args[i]] = args[i + 1];
        }

        if (args.Length % 2 != 0 || !values.TryGetValue("--source", out var source) || !values.TryGetValue("--out", out var output)
            || !values.TryGetValue("--package", out var package) || !values.TryGetValue("--version", out var version))
        {
            Console.Error.WriteLine("Usage: PackageBuilder --source DIR --out CONTENT_ROOT --package NAME --version V [--platform Android]");
            return 2;
        }

        try
        {
            // The full name is needed because plain PackageBuilder means the enclosing namespace
            // here.
            var manifest = Platform.Content.Building.PackageBuilder.Build(new PackageBuildRequest(source, output, values["--platform"], package, version));
            Console.WriteLine($"Built {manifest.Package}@{manifest.Version}: {manifest.Assets.Count} assets, {manifest.Files.Count} files, {manifest.Files.Sum(f => f.Size)} bytes.");
            return 0;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
