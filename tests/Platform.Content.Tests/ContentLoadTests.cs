/*
 * Checks how an initialised package resolves addresses and loads records, text, sprites, raw files
 * and scenes. OfflinePackageAsync brings a package through the order that loading depends on:
 * initialise, ask for the version, activate its manifest. Loads hand back a handle that carries
 * the status, the result and the last error, so a failed load is read from the handle and not
 * caught. The content comes from the files the shared fixture built.
 */
using Platform.Engine.BuiltIn;

namespace Platform.Content.Tests;

public sealed class ContentLoadTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _server;

    public ContentLoadTests(ContentServerFixture server)
    {
        _server = server;
    }

    [Fact]
    public async Task Offline_mode_loads_every_kind_from_built_in_files_only()
    {
        // The counter belongs to the shared host and is not reset here, so the test compares it
        // with its value before the loads.
        var requestsBefore = _server.Host.Faults.TotalRequests;
        using var package = await OfflinePackageAsync();

        var record = package.LoadAsset<AccessRecord>("Configs/VaskGameAccessConfig");
        var text = package.LoadAsset<string>("Notice");
        var sprite = package.LoadAsset<Sprite>("Icon");
        var raw = package.LoadRawFileAsync(ContentServerFixture.HotfixAddress);
        await raw;

        Assert.Equal(ContentStatus.Succeeded, record.Status);
        // AccessRecord starts out with true and an empty message, so false and "closed" show that
        // the private fields were really filled from the JSON.
        Assert.False(record.Asset!.AllowEnterGame);
        Assert.Equal("closed", record.Asset.BlockedMessage);
        // The source file begins with a byte order mark, which must not end up in the text.
        Assert.Equal("hello", text.Asset);
        // The fixture's icon is a bare PNG header without pixel data, so these sizes are taken
        // from the header.
        Assert.Equal((7, 5), (sprite.Asset!.Width, sprite.Asset.Height));
        Assert.Equal(_server.HotfixBytes, raw.Bytes);
        // Every file is found among the built-in ones, so none is left to download.
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalDownloadCount);
        Assert.Equal(requestsBefore, _server.Host.Faults.TotalRequests);

        // Releasing drops the asset and makes the handle invalid; code that still needs the asset
        // must not release first.
        record.Release();
        Assert.Null(record.Asset);
        Assert.False(record.IsValid);
    }

    [Fact]
    public async Task Offline_mode_without_built_in_files_fails_initialisation()
    {
        // No folder of this name exists under the built-in root, which is what offline
        // initialisation trips over.
        using var package = new ContentPackage("NoSuchPackage", _server.TrustingSettings());
        var init = package.InitializeOfflineAsync();
        await init;

        Assert.Equal(PackageInitState.Failed, package.InitState);
        Assert.Contains("no built-in files", init.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Absent means a well-formed address the manifest does not list, and the comparison is
    /// case-sensitive: "Home" is valid, "home" is absent. Blank addresses and ones that climb out
    /// of the folder are invalid, listed or not.
    /// </summary>
    [Theory]
    [InlineData("Home", AddressCheck.Valid)]
    [InlineData(ContentServerFixture.HotfixAddress, AddressCheck.Valid)]
    [InlineData("Configs/Missing", AddressCheck.Absent)]
    [InlineData("home", AddressCheck.Absent)]
    [InlineData("", AddressCheck.Invalid)]
    [InlineData("   ", AddressCheck.Invalid)]
    [InlineData("../Home", AddressCheck.Invalid)]
    public async Task Asset_addresses_are_checked_as_valid_absent_or_invalid(string address, AddressCheck expected)
    {
        using var package = await OfflinePackageAsync();

        var info = package.GetAssetInfo(address);

        Assert.Equal(expected, info.Check);
        Assert.Equal(expected == AddressCheck.Valid, info.Error.Length == 0);
        // The pattern is false for a null file too, so the other two results must come without a
        // file; a valid one carries the 64 characters of a SHA-256 hash in hex.
        Assert.Equal(expected == AddressCheck.Valid, info.File is { Sha256.Length: 64 });
    }

    [Fact]
    public async Task Loads_fail_with_a_reason_when_no_manifest_is_active_or_the_kind_does_not_fit()
    {
        using var package = new ContentPackage(ContentServerFixture.PackageName, _server.TrustingSettings());
        // Before initialisation even an address that exists in the package is reported as invalid.
        Assert.Equal(AddressCheck.Invalid, package.CheckAddress("Home"));
        // Read without awaiting, so the operation must already hold its error when it is returned.
        Assert.Contains("not initialised", package.RequestRemoteVersionAsync().Error, StringComparison.Ordinal);
        await package.InitializeOfflineAsync();
        // Initialising is not enough for a load; a manifest has to be activated as well.
        Assert.Contains("no active manifest", package.LoadRawFile("Home").LastError, StringComparison.Ordinal);
        await package.ActivateManifestAsync(ContentServerFixture.Version);

        // "Notice" is a text file, so all three requests find the address and fail over its kind,
        // each with its own message.
        var record = package.LoadAsset<AccessRecord>("Notice");
        var sprite = package.LoadAsset<Sprite>("Notice");
        var scene = package.LoadSceneAsync("Notice");

        Assert.Contains("not a configuration record", record.LastError, StringComparison.Ordinal);
        Assert.Contains("not a PNG", sprite.LastError, StringComparison.Ordinal);
        Assert.Contains("not a scene", scene.LastError, StringComparison.Ordinal);
        Assert.All(new ContentHandle[] { record, sprite, scene }, h => Assert.Equal(ContentStatus.Failed, h.Status));
    }

    [Fact]
    public async Task A_scene_load_reports_progress_below_one_until_done_and_hands_the_document_over()
    {
        var handed = new List<(string Name, string Document)>();
        using var package = await OfflinePackageAsync((name, document) => handed.Add((name, document)));

        var handle = package.LoadSceneAsync("Home");
        // Read the progress first: the load may finish between the two reads, and a finished
        // load reports 1.
        var progress = handle.Progress;
        // An unfinished load stays at or below 0.9, which leaves the value 1 to mean done.
        Assert.True(progress <= 0.9f || handle.IsDone, $"progress {progress} before the load is done");
        await handle;

        Assert.Equal(ContentStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.Progress);
        Assert.Contains("Canvas", handle.SceneDocument, StringComparison.Ordinal);
        // The handler is called exactly once, with the scene's address and the same document the
        // handle holds.
        Assert.Equal([("Home", handle.SceneDocument!)], handed);
        handle.Release();
        Assert.Null(handle.SceneDocument);
    }

    /// <summary>
    /// The first row fails at the lookup. The second finds the scene and fails when the handler
    /// throws, whose message is then added to the load's error.
    /// </summary>
    [Theory]
    [InlineData("Missing", "not in package")]
    [InlineData("Home", "could not be opened: engine refused")]
    public async Task A_failed_scene_load_gives_its_last_error(string scene, string error)
    {
        using var package = await OfflinePackageAsync((_, _) => throw new InvalidOperationException("engine refused"));

        var handle = package.LoadSceneAsync(scene);
        await handle;

        Assert.Equal(ContentStatus.Failed, handle.Status);
        Assert.Contains(error, handle.LastError, StringComparison.Ordinal);
        // The document had been read before the handler threw, yet a failed load must not keep it.
        Assert.Null(handle.SceneDocument);
    }

    /// <summary>
    /// The caller owns the returned package and disposes it. The scene handler is passed in here
    /// because it is part of the settings the package is created with.
    /// </summary>
    private async Task<ContentPackage> OfflinePackageAsync(Action<string, string>? sceneHandler = null)
    {
        var package = new ContentPackage(ContentServerFixture.PackageName, _server.TrustingSettings(sceneHandler: sceneHandler));
        var init = package.InitializeOfflineAsync();
        await init;
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        // Offline, the version is answered from the built-in files, and the activation below takes
        // that answer instead of a constant.
        var version = package.RequestRemoteVersionAsync();
        await version;
        var activation = package.ActivateManifestAsync(version.PackageVersion);
        await activation;
        Assert.True(activation.Status == ContentStatus.Succeeded, activation.Error);
        return package;
    }
}
