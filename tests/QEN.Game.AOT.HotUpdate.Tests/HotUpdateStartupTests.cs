/*
 * Drives the hot update from a manifest to the call of the entry method against the shared release
 * server, and checks the result message, the loaded flag, the package names and the log lines it
 * leaves. A test opens a HotUpdateScope first, which resets the process-wide values and launches
 * an engine, then takes a manifest, alters it where a failure is wanted, and passes it to
 * HotUpdateStartup. Two row tables feed the failing runs: those that break at a later step and
 * those refused before the package names are taken over. The remaining tests damage a file or call
 * the strict loading steps directly, which throw instead of returning a result.
 */
using Platform.Content;
using Platform.Modules;
using QEN.Game.Infrastructure.HotUpdate;

namespace QEN.Game.AOT.HotUpdate.Tests;

[Collection(HotUpdateCollection.Name)]
public sealed class HotUpdateStartupTests(ReleaseServerFixture server)
{
    [Fact]
    public async Task The_sample_release_downloads_loads_and_runs_its_entry_then_is_current_on_the_next_start()
    {
        using var scope = new HotUpdateScope(server);
        var manifest = server.SampleRelease();

        var result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest, scope.AddLog, scope.AddProgress);

        Assert.True(result.Success, result.Message);
        Assert.False(result.Skipped);
        Assert.Equal("[VASK.HotUpdate] Release 1.0.0 initialized.", result.Message);
        Assert.True(HotUpdateStartup.HasLoadedHotfixAssemblies);
        Assert.Equal(("VASKDefaultPackage", "VASKRawPackage"), (HotUpdateStartup.ResourcePackageName, HotUpdateStartup.RawFilePackageName));
        Assert.Same(ContentManager.FindPackage("VASKDefaultPackage"), ContentManager.DefaultPackage);
        foreach (var package in new[] { "VASKDefaultPackage", "VASKRawPackage" })
        {
            var reports = scope.Progress.Where(p => p.PackageName == package).ToList();
            Assert.NotEmpty(reports);
            // The first report has to come before any bytes are counted, and the last must reach
            // the total that the first one announced, so a progress bar fed from these starts
            // empty and ends full.
            Assert.Equal(0, reports[0].CurrentDownloadBytes);
            Assert.Equal(reports[0].TotalDownloadBytes, reports[^1].CurrentDownloadBytes);
            Assert.Equal("1.0.0", ContentManager.FindPackage(package)!.ActiveVersion);
        }

        Assert.Contains("[VASK.HotUpdate] Required release addresses validated.", scope.Log);
        Assert.Contains("[VASK.HotUpdate] AOT metadata loaded: AOT_Platform.Engine.dll", scope.Log);
        Assert.Contains("[VASK.HotUpdate] Hotfix assembly ready: VASK.Mining.Presentation", scope.Log);
        // Checked by position, not just presence: nothing may be logged after the entry call, so a
        // log line added behind it breaks this assertion.
        Assert.Equal("[VASK.HotUpdate] Entry invoked: QEN.Game.Hotfix.HotfixEntry.Start", scope.Log[^1]);
        // At least one, not exactly one: the module and its static counter stay for the process,
        // so an earlier run of the same entry may already have raised it.
        Assert.True(StaticInt("QEN.Game.Hotfix.HotfixEntry, QEN.Game.Hotfix", "StartCount") >= 1);
        var release = ModuleLoader.FindType("VASK.Mining.Presentation.MiningRelease, VASK.Mining.Presentation")!;
        // The scene name goes in padded and is expected back trimmed: " 主城 " with release 1.0.0
        // gives "主城 · 版本 1.0.0".
        Assert.Equal("主城 · 版本 " + manifest.releaseId, release.GetMethod("VersionLine")!.Invoke(null, [" 主城 "]));

        // The player core is called by name with a cancellation token, as the start-up shell does;
        // the loaded module binds to the client's session runtime, and without one it says so.
        var core = ModuleLoader.FindType("VASK.Mining.Presentation.MiningPlayerCoreCoordinator, VASK.Mining.Presentation")!;
        // Only the difference to this value means something, because the counter is static and
        // outlives a scope.
        var countBefore = StaticInt(core.AssemblyQualifiedName!, "InitializeCount");
        // ThrowsAsync accepts only the exact exception type, so this also checks that the
        // reflective call hands on the module's own exception and not a TargetInvocationException
        // around it.
        var coreError = await Assert.ThrowsAsync<InvalidOperationException>(
            () => EntryInvoker.InvokeAsync(EntryInvoker.FindPublicStaticMethod(core, "InitializeAsync"), [CancellationToken.None]));
        Assert.Equal("Player core: no session runtime is available.", coreError.Message);
        Assert.Equal(countBefore, StaticInt(core.AssemblyQualifiedName!, "InitializeCount"));

        // A second start with the same cache downloads nothing and reports no progress.
        scope.Progress.Clear();
        // Launch reuses the scope's settings, and so its cache, but neither resets
        // HotUpdateStartup nor empties the log. Progress is therefore cleared by hand above, so
        // that the emptiness check sees the second run alone.
        scope.Launch();
        var again = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest, scope.AddLog, scope.AddProgress);
        Assert.True(again.Success, again.Message);
        Assert.Empty(scope.Progress);
        Assert.Contains("[VASK.HotUpdate] Package is current: VASKRawPackage@1.0.0", scope.Log);
    }

    [Fact]
    public async Task The_built_in_copy_runs_offline_without_the_server()
    {
        using var scope = new HotUpdateScope(server);
        var manifest = HotUpdateReleaseManifest.FromJson(File.ReadAllText(Path.Combine(ReleaseServerFixture.BuiltInCopy, "VASK", "release.json")));
        // With no server address in the manifest, the packages have to come from the copy in the
        // read-only data folder.
        manifest.cdnRootUrl = null;
        // The server and its counter are shared by the whole collection, so the test compares the
        // count before and after the run instead of expecting zero.
        var requestsBefore = server.Host.Faults.TotalRequests;

        var result = await HotUpdateStartup.InitializePlayerOfflineAsync(manifest, scope.AddLog);

        Assert.True(result.Success, result.Message);
        Assert.Equal("[VASK.HotUpdate] Embedded release 1.0.0 initialized.", result.Message);
        Assert.True(HotUpdateStartup.HasLoadedHotfixAssemblies);
        Assert.Contains("[VASK.HotUpdate] Embedded package manifest activated: VASKRawPackage@1.0.0", scope.Log);
        Assert.Equal(requestsBefore, server.Host.Faults.TotalRequests);
    }

    /// <summary>
    /// Columns: row name, edit to the manifest, text expected inside the message, and the loaded
    /// flag afterwards. The flag turns true from the identity mismatch row on, since by then a
    /// module has been loaded; the rows above it stop earlier. The first row changes the release id
    /// and both package versions together, because a package version that differs from the release
    /// id would be refused as an invalid manifest before anything is requested.
    /// </summary>
    public static TheoryData<string, Action<HotUpdateReleaseManifest>, string, bool> FailureRows() => new()
    {
        { "package version missing on the server", m => m.releaseId = m.resourcePackage!.version = m.rawPackage!.version = "9.9.9",
            "Release initialization failed: System.InvalidOperationException: Update package manifest failed: FxResource@9.9.9: ", false },
        { "required scene missing", m => m.requiredSceneAddresses = ["Home", " Nowhere "],
            "Required resource address is missing: Nowhere. GetAssetInfo 返回空", false },
        { "metadata that is not an image", m => m.aotMetadataAddresses = ["AOT_NotAnImage.dll"],
            "Load AOT metadata failed: AOT_NotAnImage.dll, result=NotPortableExecutable.", false },
        { "raw file of zero bytes", m => m.aotMetadataAddresses = ["AOT_Empty.dll"], "原生文件为空：AOT_Empty.dll", false },
        { "identity mismatch", m => m.hotfixAssemblyAddresses = ["HotfixDll_Other.dll"],
            "Hotfix assembly identity mismatch. address=HotfixDll_Other.dll, actual=ModuleFixture.", true },
        { "entry module not among the loaded ones", m => m.entryAssemblyName = "Other", "Hotfix entry assembly is not loaded: Other.", true },
        { "entry type missing", m => m.entryTypeName = "ModuleFixture.Absent", "System.MissingMethodException: ", true },
        { "entry method missing", m => m.entryMethodName = "Absent", "ModuleFixture.Entry.Absent", true },
        { "overloaded entry", m => m.entryMethodName = "Over", "System.Reflection.AmbiguousMatchException: ", true },
        { "parameterised entry", m => m.entryMethodName = "WithParameter", "System.Reflection.TargetParameterCountException: ", true },
        { "entry that throws", m => m.entryMethodName = "Throws", "System.InvalidOperationException: entry failed on purpose", true },
        { "entry whose task fails", m => m.entryMethodName = "FaultedTask", "System.TimeoutException: entry task failed on purpose", true },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public async Task Each_failing_step_gives_a_fail_result_and_the_loaded_flag_tells_whether_code_arrived(string row, Action<HotUpdateReleaseManifest> change, string expected, bool loaded)
    {
        using var scope = new HotUpdateScope(server);
        var manifest = server.FixtureRelease();
        change(manifest);

        var result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest, scope.AddLog);

        // The row name is passed as the assertion text, so a failure says which case it was.
        Assert.False(result.Success, row);
        Assert.StartsWith("[VASK.HotUpdate] Release initialization failed: ", result.Message);
        Assert.Contains(expected, result.Message);
        Assert.Equal(loaded, HotUpdateStartup.HasLoadedHotfixAssemblies);
        // The names stay those of the manifest although the run failed: it got past validation,
        // unlike the refused runs, which leave the defaults.
        Assert.Equal((ReleaseServerFixture.FixtureResource, ReleaseServerFixture.FixtureRaw), (HotUpdateStartup.ResourcePackageName, HotUpdateStartup.RawFilePackageName));
    }

    /// <summary>
    /// Columns: application version, Editor or not, edit to the manifest, and the whole message.
    /// The Editor row needs no edit, as a valid manifest is refused there too. In the last row the
    /// application reports 1.9 while the manifest asks for at least 2.0.0.
    /// </summary>
    public static TheoryData<string, bool, Action<HotUpdateReleaseManifest>?, string> RefusalRows() => new()
    {
        { "1.0.0", true, null, "[VASK.HotUpdate] Player release initialization is unavailable in the Editor. Use EditorSimulate initialization instead." },
        { "1.0.0", false, m => m.cdnRootUrl = "http://127.0.0.1/content", "[VASK.HotUpdate] Invalid release manifest: CDN root URL must be an absolute HTTPS address: http://127.0.0.1/content" },
        { "1.0.0", false, m => m.rawPackage!.version = "2.0", "[VASK.HotUpdate] Invalid release manifest: Raw package version must match the release id." },
        { "1.9", false, m => m.minPlayerVersion = "2.0.0", "[VASK.HotUpdate] Invalid release manifest: Player 1.9 is older than required version 2.0.0." },
    };

    [Theory]
    [MemberData(nameof(RefusalRows))]
    public async Task Refused_runs_leave_the_package_names_and_clear_the_flag(string appVersion, bool editor, Action<HotUpdateReleaseManifest>? change, string expected)
    {
        using var scope = new HotUpdateScope(server, appVersion, editor);
        var manifest = server.FixtureRelease();
        change?.Invoke(manifest);

        var result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest, scope.AddLog);

        Assert.Equal((false, expected), (result.Success, result.Message));
        Assert.False(HotUpdateStartup.HasLoadedHotfixAssemblies);
        // These are the values after a reset, so finding them here shows that the refusal came
        // before the manifest's names were stored.
        Assert.Equal(("DefaultPackage", "RawPackage"), (HotUpdateStartup.ResourcePackageName, HotUpdateStartup.RawFilePackageName));
        // The Editor row is refused for being in the Editor, so the missing-manifest message is
        // expected from the player rows only.
        if (!editor)
        {
            Assert.Equal("[VASK.HotUpdate] Release manifest is missing.", (await HotUpdateStartup.InitializePlayerReleaseAsync(null)).Message);
        }
    }

    [Fact]
    public async Task A_module_changed_in_the_cache_is_refused_before_it_loads()
    {
        using var scope = new HotUpdateScope(server);
        var manifest = server.FixtureRelease();
        // A complete run first, to put the module file into the cache where it can be altered.
        await RunOkAsync(manifest);

        var raw = ContentManager.FindPackage(ReleaseServerFixture.FixtureRaw)!;
        // Single makes the test stop if the cache holds no file of that name or several, instead
        // of altering the wrong one.
        var cached = Directory.GetFiles(scope.Settings.CacheRoot, raw.GetAssetInfo("HotfixDll_ModuleFixture.dll").File!.Name, SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(cached);
        // XOR with a non-zero value is certain to change the byte, for example 0x00 to 0x5A, while
        // the file keeps its length, so a comparison of sizes alone would not notice.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);
        // The run above set the loaded flag; without this reset the final assertion could not tell
        // whether the altered module was loaded.
        HotUpdateStartup.ResetForTests();

        // Calls the loading step itself, with no download step ahead of it, so the altered file is
        // what gets read.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => HotUpdateStartup.LoadStrictHotfixAssembliesAsync(raw, manifest.hotfixAssemblyAddresses, null));
        Assert.StartsWith("加载原生文件失败：HotfixDll_ModuleFixture.dll: ", error.Message);
        Assert.Contains("does not match the package manifest", error.Message);
        Assert.False(HotUpdateStartup.HasLoadedHotfixAssemblies);
    }

    [Fact]
    public async Task A_module_tampered_on_the_server_never_enters_the_cache()
    {
        using var scope = new HotUpdateScope(server);
        var manifest = server.FixtureRelease();
        // Faults are injected by the published file name, which has to be looked up from the
        // address in the package manifest.
        var file = PackageFileOf(ReleaseServerFixture.FixtureRaw, "HotfixDll_ModuleFixture.dll");
        server.Host.Faults.Inject(file, Services.Faults.FaultKind.WrongBytes);
        try
        {
            var result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest);

            Assert.False(result.Success);
            Assert.Contains("Download package failed: FxRaw: ", result.Message);
            Assert.Contains("SHA-256 does not match the package manifest", result.Message);
            Assert.False(HotUpdateStartup.HasLoadedHotfixAssemblies);
        }
        finally
        {
            // The server is shared with the other tests of the collection, and a fault left in
            // place would spoil their downloads of the same file.
            server.Host.Faults.Clear(file);
        }
    }

    [Fact]
    public async Task Metadata_addresses_differing_only_in_case_load_once_and_blank_module_entries_are_skipped()
    {
        using var scope = new HotUpdateScope(server);
        var manifest = server.FixtureRelease();
        await RunOkAsync(manifest);
        var raw = ContentManager.FindPackage(ReleaseServerFixture.FixtureRaw)!;

        // Three entries but one load: the blank is dropped and the third equals the first when
        // case is ignored.
        await HotUpdateStartup.LoadStrictAotMetadataAsync(raw, ["AOT_ModuleFixture.dll", " ", "aot_modulefixture.DLL"], scope.AddLog);
        // Unlike metadata, repeated module addresses are kept: the blank is skipped, the padded
        // one is trimmed, and both remaining entries yield a module, hence the count of two.
        var modules = await HotUpdateStartup.LoadStrictHotfixAssembliesAsync(raw, ["HotfixDll_ModuleFixture.dll", "", " HotfixDll_ModuleFixture.dll "], scope.AddLog);

        // The set-up run was given no log callback, so the scope's log holds only lines from the
        // two direct calls.
        Assert.Single(scope.Log, l => l.StartsWith("[VASK.HotUpdate] AOT metadata loaded: ", StringComparison.Ordinal));
        Assert.Equal(2, modules.Count);
        // A list with nothing but blanks is an error, not an empty result.
        await Assert.ThrowsAsync<InvalidOperationException>(() => HotUpdateStartup.LoadStrictHotfixAssembliesAsync(raw, [" "], null));
    }

    /// <summary>
    /// Finds the published file name for an address by reading the package's Android manifest from
    /// the server's content folder. Property names are matched without regard to case, the address
    /// itself exactly, and an unknown address throws.
    /// </summary>
    private string PackageFileOf(string package, string address)
    {
        var manifestPath = Path.Combine(server.ContentFolder, "Android", package, package + "_" + ReleaseServerFixture.FixtureVersion + ".manifest.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(manifestPath));
        foreach (var asset in json.RootElement.EnumerateObject().First(p => p.Name.Equals("assets", StringComparison.OrdinalIgnoreCase)).Value.EnumerateArray())
        {
            var properties = asset.EnumerateObject().ToDictionary(p => p.Name.ToLowerInvariant(), p => p.Value.ToString());
            if (properties["address"] == address)
            {
                return properties["file"];
            }
        }

        throw new InvalidOperationException("no asset " + address);
    }

    /// <summary>
    /// Set-up run for tests that need a filled cache or an active package; it fails the test with
    /// the run's own message if the release does not initialize.
    /// </summary>
    private static async Task RunOkAsync(HotUpdateReleaseManifest manifest)
    {
        var result = await HotUpdateStartup.InitializePlayerReleaseAsync(manifest);
        Assert.True(result.Success, result.Message);
    }

    /// <summary>
    /// Reads a static property by reflection, since the type lives in a module loaded at run time.
    /// The property must be an int, and a type or property that is not found ends in a
    /// NullReferenceException.
    /// </summary>
    private static int StaticInt(string qualifiedType, string property) =>
        (int)ModuleLoader.FindType(qualifiedType)!.GetProperty(property)!.GetValue(null)!;
}
