/*
 * Tests how a source folder becomes a content package on disk. One theory checks how a relative
 * path alone decides an asset's address and kind. Another test runs a whole build in a temporary
 * folder, then reads the written files back and compares them with the manifest that the build
 * returned. The last theory checks that bad package names and versions are refused. xUnit creates
 * a new instance for each case, so the folder is made before it and deleted after it.
 */
using Platform.Content.Building;
using Platform.Content.Manifests;
using TestSupport;

namespace Platform.Content.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly string _root = TestFiles.NewFolder("builder-tests");

    public void Dispose()
    {
        TestFiles.DeleteFolder(_root);
    }

    /// <summary>
    /// The suffix .scene.json must win over plain .json, or Home would become a Record. Raw files
    /// keep their extension and lose only a leading Raw/ folder.
    /// </summary>
    [Theory]
    [InlineData("Home.scene.json", "Home", AssetKind.Scene)]
    [InlineData("Configs/VaskAdPlacementSettings.json", "Configs/VaskAdPlacementSettings", AssetKind.Record)]
    [InlineData("Notes/Intro.txt", "Notes/Intro", AssetKind.Text)]
    [InlineData("Icons/Star.png", "Icons/Star", AssetKind.Sprite)]
    [InlineData("Raw/HotfixDll_QEN.Game.Hotfix.dll", "HotfixDll_QEN.Game.Hotfix.dll", AssetKind.RawFile)]
    [InlineData("Raw/Data/levels.json", "Data/levels.json", AssetKind.RawFile)]
    [InlineData("AOT_System.Text.Json.dll", "AOT_System.Text.Json.dll", AssetKind.RawFile)]
    public void Kind_and_address_come_from_the_path(string relative, string address, AssetKind kind) =>
        Assert.Equal((address, kind), PackageBuilder.Classify(relative));

    [Fact]
    public void Builds_hash_named_files_a_manifest_and_the_version_and_never_rewrites_a_version()
    {
        var source = Path.Combine(_root, "src");
        TestFiles.Write(source, "A.txt", "same");
        TestFiles.Write(source, "B.txt", "same");
        TestFiles.Write(source, ".hidden/C.txt", "skipped");
        var request = new PackageBuildRequest(source, Path.Combine(_root, "out"), "Android", "Pkg", "2");

        var manifest = PackageBuilder.Build(request);

        var folder = Path.Combine(_root, "out", "Android", "Pkg");
        // A and B hold the same bytes, so two assets share one stored file.
        var file = Assert.Single(manifest.Files);
        Assert.Equal(file.Sha256 + ".bin", file.Name);
        Assert.True(PackageFilesMatch(Path.Combine(folder, file.Name), file));
        Assert.Equal(["A", "B"], manifest.Assets.Select(a => a.Address));
        Assert.Equal("2", File.ReadAllText(Path.Combine(folder, ContentNames.VersionFileName("Pkg"))));
        var read = ManifestSerializer.Read(File.ReadAllBytes(Path.Combine(folder, ContentNames.ManifestFileName("Pkg", "2"))), "Pkg", "2");
        Assert.Equal(2, read.Assets.Count);
        // Version 2 is already in the output folder, so the identical request must throw.
        Assert.Throws<ContentException>(() => PackageBuilder.Build(request));
    }

    [Theory]
    [InlineData("../Pkg", "1")]
    [InlineData("Pkg", "../1")]
    [InlineData("Pkg", "")]
    public void Refuses_names_that_would_leave_the_output_folder(string package, string version) =>
        Assert.Throws<ContentException>(() => PackageBuilder.Build(new PackageBuildRequest(_root, _root, "Android", package, version)));

    private static bool PackageFilesMatch(string path, PackageFileEntry file)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.Length == file.Size && Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) == file.Sha256;
    }
}
