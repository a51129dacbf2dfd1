/*
 * Runs HotUpdateStartup against the local release server with settings records written as JSON,
 * and checks the result, the log, the progress reports and the package state it leaves. Settings
 * builds a working record for the fixture release and lays a test's own fields over it, so each
 * case states only what differs. Tests that need a release of their own call Publish first, which
 * builds one into the folder the server serves, and PackageFileName then finds the served file a
 * fault should hit. The server is shared between tests, so each run sits in its own HotUpdateScope
 * and published releases use package names of their own.
 */
using System.Text;
using Platform.Content;
using Platform.Content.Building;
using Platform.Engine.BuiltIn;
using QEN.Game.Infrastructure.HotUpdate;
using Services.Faults;
using TestSupport;

namespace QEN.Game.AOT.HotUpdate.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// HotUpdateStartup and ContentManager hold static state, and because some tests compare the shared
/// server's request counts.
/// </summary>
[Collection(HotUpdateCollection.Name)]
public sealed class SettingsDrivenStartupTests(ReleaseServerFixture server)
{
    /// <summary>
    /// The refusal texts are compared whole, so any change of wording in the startup code has to be
    /// made here too.
    /// </summary>
    private const string NotEnabled = "[HotUpdate] Hot update is not enabled; startup is blocked.";
    private const string Offline = "[HotUpdate] Offline play mode is disabled. A remote release check is required.";
    private const string NoCdn = "[HotUpdate] CDN address is not configured.";

    [Fact]
    public async Task The_fixture_release_runs_at_the_published_version_without_touching_the_loaded_flag()
    {
        using var scope = new HotUpdateScope(server);

        var result = await HotUpdateStartup.InitializeAsync(Settings(), scope.AddLog, scope.AddProgress);

        Assert.True(result.Success, result.Message);
        Assert.Equal("[HotUpdate] 热更新初始化完成。", result.Message);
        // The flag stays false even though the module was loaded and its entry ran, so callers
        // cannot read it as a sign that this startup path succeeded.
        Assert.False(HotUpdateStartup.HasLoadedHotfixAssemblies);
        Assert.Same(ContentManager.FindPackage(ReleaseServerFixture.FixtureResource), ContentManager.DefaultPackage);
        // Only the first four lines are pinned in exact order. Later lines carry byte counts and
        // an assembly version that depend on the built module, so they are matched by their fixed
        // parts.
        Assert.Equal(
            [
                "[HotUpdate] 开始初始化热更新。",
                "[HotUpdate] Content package initialized: FxResource (mode=CacheOnly)",
                "[HotUpdate] Content package initialized: FxRaw (mode=CacheOnly)",
                "[HotUpdate] FxResource 远端版本：2.0.0",
            ],
            scope.Log.Take(4));
        Assert.Contains(scope.Log, l => l.StartsWith("[HotUpdate] FxRaw 开始下载资源：", StringComparison.Ordinal) && l.EndsWith(" bytes", StringComparison.Ordinal));
        Assert.Contains("[HotUpdate] 加载 AOT 元数据：AOT_ModuleFixture.dll, result=Ok", scope.Log);
        Assert.Contains(scope.Log, l => l.StartsWith("[HotUpdate] 热更程序集加载完成：ModuleFixture, Version=", StringComparison.Ordinal));
        // The entry call has to be the last thing logged, after the downloads, the metadata and
        // the module load.
        Assert.Equal("[HotUpdate] ModuleFixture.Entry.Start 已执行。", scope.Log[^1]);
        // The first report for the raw package must start from zero bytes, so a progress display
        // does not begin part way. First throws if the package never reported at all.
        var first = scope.Progress.First(p => p.PackageName == ReleaseServerFixture.FixtureRaw);
        Assert.Equal(0, first.CurrentDownloadBytes);
    }

    /// <summary>
    /// Each row holds a label, the record, the expected message and the expected resource and raw
    /// package names. The offline row also leaves out the CDN root yet expects the offline text,
    /// which pins the offline check ahead of the CDN check. A name missing from the record falls
    /// back to its default: the placeholder row sets only "R" and expects ("R", "RawPackage").
    /// </summary>
    public static TheoryData<string, string, string, (string, string)> RefusalRows() => new()
    {
        { "a fresh record", "{}", NotEnabled, ("DefaultPackage", "RawPackage") },
        { "offline", """{ "_enableHotUpdate": true, "_resourcePackageName": "R", "_rawFilePackageName": "W", "_forceOfflinePlayMode": true }""", Offline, ("R", "W") },
        { "the placeholder", """{ "_enableHotUpdate": true, "_resourcePackageName": "R" }""", NoCdn, ("R", "RawPackage") },
        { "the placeholder in other case", """{ "_enableHotUpdate": true, "_cdnRootUrl": "https://CDN.Example.COM/x" }""", NoCdn, ("DefaultPackage", "RawPackage") },
        { "a blank root", """{ "_enableHotUpdate": true, "_cdnRootUrl": "  " }""", NoCdn, ("DefaultPackage", "RawPackage") },
        { "plain HTTP", """{ "_enableHotUpdate": true, "_cdnRootUrl": "http://127.0.0.1/content" }""", NoCdn, ("DefaultPackage", "RawPackage") },
    };

    [Theory]
    [MemberData(nameof(RefusalRows))]
    public async Task Refusals_come_before_any_request_and_name_the_packages_once_enabled(string row, string json, string expected, (string, string) names)
    {
        using var scope = new HotUpdateScope(server);
        // Other tests have already sent requests to the shared server, so the total is noted
        // first. An unchanged total after the run shows that the refusal came before any network
        // traffic.
        var requests = server.Host.Faults.TotalRequests;

        var result = await HotUpdateStartup.InitializeAsync(SettingsRecordReader.Read<HotUpdateSettings>(json, row), scope.AddLog);

        Assert.Equal((false, expected), (result.Success, result.Message));
        Assert.Equal(names, (HotUpdateStartup.ResourcePackageName, HotUpdateStartup.RawFilePackageName));
        Assert.Equal(requests, server.Host.Faults.TotalRequests);
        // Rows that name their package "R" must be refused before the package is created, not only
        // before it is downloaded.
        Assert.Null(ContentManager.FindPackage("R"));
    }

    /// <summary>
    /// Each row overrides one field of the working record and gives the start of the expected
    /// message. A single missing module yields a plain blocked message, while one missing out of
    /// two is reported as an exception naming the absent one. That row pads the address with spaces
    /// and expects it trimmed in the text.
    /// </summary>
    public static TheoryData<string, string, string> FailureRows() => new()
    {
        { "one module, missing", """ "_hotfixAssemblyAddresses": ["HotfixDll_Absent.dll"] """, "[HotUpdate] Hotfix assemblies are missing; startup is blocked." },
        { "two modules, one missing", """ "_hotfixAssemblyAddresses": ["HotfixDll_ModuleFixture.dll", " HotfixDll_Absent.dll "] """,
            "[HotUpdate] 初始化失败：System.InvalidOperationException: [HotUpdate] 多程序集热更配置缺少程序集：HotfixDll_Absent.dll (GetAssetInfo 返回空)" },
        { "entry module not loaded", """ "_hotfixEntryAssemblyName": "Other" """,
            "[HotUpdate] 初始化失败：System.InvalidOperationException: [HotUpdate] 配置的热更入口程序集未加载：assembly=Other, type=ModuleFixture.Entry, method=Start, loaded=ModuleFixture" },
        { "entry type missing", """ "_hotfixEntryTypeName": "ModuleFixture.Absent" """, "[HotUpdate] 初始化失败：System.MissingMethodException: " },
        { "no published version", """ "_resourcePackageName": "FxNowhere" """, "[HotUpdate] Resource package FxNowhere is not ready; startup is blocked." },
        { "entry task fails", """ "_hotfixEntryMethodName": "FaultedTask" """, "[HotUpdate] 初始化失败：System.TimeoutException: entry task failed on purpose" },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public async Task Failures_are_fail_results_with_their_texts(string row, string fields, string expected)
    {
        using var scope = new HotUpdateScope(server);

        var result = await HotUpdateStartup.InitializeAsync(Settings(fields), scope.AddLog);

        Assert.False(result.Success, row);
        // Only the start is compared, because messages built from an exception can go on with
        // further detail after the expected text.
        Assert.StartsWith(expected, result.Message);
        Assert.False(HotUpdateStartup.HasLoadedHotfixAssemblies);
        // The result says only that the package is not ready. The failed version request behind it
        // is found in the log, so this row checks there as well.
        if (row == "no published version")
        {
            Assert.Contains(scope.Log, l => l.StartsWith("[HotUpdate] FxNowhere remote version request failed; startup is blocked: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Metadata_the_package_lacks_is_skipped_and_rejected_metadata_only_logged()
    {
        using var scope = new HotUpdateScope(server);

        // The third address equals the second once trimmed and compared without case, so the three
        // entries should give one skip line and a single load line. Neither the absent nor the
        // rejected metadata may fail the startup.
        var result = await HotUpdateStartup.InitializeAsync(Settings(""" "_aotMetadataAddresses": ["AOT_Absent.dll", "AOT_NotAnImage.dll", " aot_notanimage.DLL "] """), scope.AddLog);

        Assert.True(result.Success, result.Message);
        Assert.Contains("[HotUpdate] 跳过 AOT 元数据（资源不存在）：AOT_Absent.dll。GetAssetInfo 返回空", scope.Log);
        Assert.Single(scope.Log, l => l.StartsWith("[HotUpdate] 加载 AOT 元数据：", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("[HotUpdate] 加载 AOT 元数据：AOT_NotAnImage.dll, result=NotPortableExecutable", scope.Log);
    }

    [Fact]
    public async Task A_blank_raw_package_name_makes_one_package_initialised_and_downloaded_once()
    {
        using var scope = new HotUpdateScope(server);
        // One package has to carry both the scene and the module files here, since the blank raw
        // name makes the resource package serve both roles.
        var name = Publish("FxSingle", "1", extra: null);

        var result = await HotUpdateStartup.InitializeAsync(Settings($""" "_resourcePackageName": "{name}", "_rawFilePackageName": " " """), scope.AddLog);

        Assert.True(result.Success, result.Message);
        Assert.Equal((name, name), (HotUpdateStartup.ResourcePackageName, HotUpdateStartup.RawFilePackageName));
        // Both names now point to the same package, so a second initialisation or download line
        // would mean it was handled once per role.
        Assert.Single(scope.Log, l => l.Contains("package initialized", StringComparison.Ordinal));
        Assert.Single(scope.Log, l => l.Contains("开始下载资源", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Limits_of_zero_and_minus_one_download_without_retrying_a_dropped_file()
    {
        var name = Publish("FxNoRetry", "1", extra: null);
        // Faults and request counts are keyed by the served file name, which is looked up in the
        // built manifest instead of being assumed equal to the address.
        var module = PackageFileName(name, "1", "HotfixDll_ModuleFixture.dll");
        var fields = $""" "_resourcePackageName": "{name}", "_rawFilePackageName": "", "_downloadingMaxNumber": 0, "_failedTryAgain": -1 """;
        try
        {
            server.Host.Faults.Inject(module, FaultKind.ConnectionReset, times: 1);
            using (var scope = new HotUpdateScope(server))
            {
                var failed = await HotUpdateStartup.InitializeAsync(Settings(fields), scope.AddLog);
                Assert.False(failed.Success);
                Assert.Contains("下载热更新资源失败", failed.Message);
                // One request in total shows that a retry limit of -1 means no second try. The
                // download was still attempted, so a maximum of 0 does not block it.
                Assert.Equal(1, server.Host.Faults.RequestCount(module));
            }

            // The default limits retry the same dropped file and succeed.
            server.Host.Faults.Inject(module, FaultKind.ConnectionReset, times: 1);
            using (var scope = new HotUpdateScope(server))
            {
                var passed = await HotUpdateStartup.InitializeAsync(Settings($""" "_resourcePackageName": "{name}", "_rawFilePackageName": "" """), scope.AddLog);
                Assert.True(passed.Success, passed.Message);
            }
        }
        finally
        {
            // The server outlives this test, so a fault left in place after a failed assertion
            // could hit a later one.
            server.Host.Faults.Clear(module);
        }
    }

    [Fact]
    public async Task A_version_published_after_a_run_is_downloaded_by_the_next_run()
    {
        using var scope = new HotUpdateScope(server);
        var name = Publish("FxLatest", "1", extra: null);
        var fields = $""" "_resourcePackageName": "{name}", "_rawFilePackageName": "" """;
        Assert.True((await HotUpdateStartup.InitializeAsync(Settings(fields), scope.AddLog)).Success);

        // Version 2 repeats the files of version 1 and adds Extra.txt. The next run shares the
        // scope with the first, so only that one file should be left to download, hence the count
        // of 1 below.
        Publish(name, "2", extra: "a file of the new version");
        // Without clearing, lines of the earlier run could satisfy the checks on the next one.
        scope.Log.Clear();
        var next = await HotUpdateStartup.InitializeAsync(Settings(fields), scope.AddLog, scope.AddProgress);

        Assert.True(next.Success, next.Message);
        Assert.Contains($"[HotUpdate] {name} 远端版本：2", scope.Log);
        Assert.Contains(scope.Log, l => l.StartsWith($"[HotUpdate] {name} 开始下载资源：1 个文件，", StringComparison.Ordinal));
        Assert.Equal("2", ContentManager.FindPackage(name)!.ActiveVersion);

        scope.Log.Clear();
        Assert.True((await HotUpdateStartup.InitializeAsync(Settings(fields), scope.AddLog)).Success);
        Assert.Contains($"[HotUpdate] {name} 没有需要下载的资源。", scope.Log);
    }

    /// <summary>
    /// A null path stands for the overload that takes no path. A blank path must lead to the same
    /// default record, a padded one is trimmed, and an absent one acts like a record that is not
    /// enabled.
    /// </summary>
    [Theory]
    [InlineData(null, "FromDefault")]
    [InlineData("   ", "FromDefault")]
    [InlineData(" Custom/Record ", "FromCustom")]
    [InlineData("Custom/Absent", null)]
    public async Task The_record_is_loaded_from_the_built_in_path(string? path, string? loaded)
    {
        var root = TestFiles.NewFolder("hotupdate-records");
        // Both records force offline play, so a run stops at the offline refusal right after
        // taking the names. That message proves a record was read, and the package name tells
        // which one.
        TestFiles.Write(root, "HotUpdateSettings.json", """{ "_enableHotUpdate": true, "_resourcePackageName": "FromDefault", "_forceOfflinePlayMode": true }""");
        TestFiles.Write(root, "Custom/Record.json", """{ "_enableHotUpdate": true, "_resourcePackageName": "FromCustom", "_forceOfflinePlayMode": true }""");
        using var scope = new HotUpdateScope(server, resources: root);
        try
        {
            var result = path is null ? await HotUpdateStartup.InitializeAsync(scope.AddLog) : await HotUpdateStartup.InitializeFromResourcesAsync(path, scope.AddLog);

            Assert.Equal(loaded is null ? NotEnabled : Offline, result.Message);
            Assert.Equal(loaded ?? "DefaultPackage", HotUpdateStartup.ResourcePackageName);
        }
        finally
        {
            TestFiles.DeleteFolder(root);
        }
    }

    /// <summary>An enabled record for the fixture release on this server, with extra fields laid over it.</summary>
    private HotUpdateSettings Settings(string extraFields = "")
    {
        // The doubled dollar sign keeps single braces as JSON and makes double braces the holes.
        // Extra fields come last and may repeat a key already set above, so the overrides rely on
        // the reader letting the later value win. The comma is added only with extra fields, to
        // avoid a trailing one.
        var json = $$"""
            {
              "_enableHotUpdate": true,
              "_resourcePackageName": "{{ReleaseServerFixture.FixtureResource}}",
              "_rawFilePackageName": "{{ReleaseServerFixture.FixtureRaw}}",
              "_cdnRootUrl": "{{server.Host.ContentRootAddress}}/",
              "_hotfixAssemblyAddresses": ["HotfixDll_ModuleFixture.dll"],
              "_hotfixEntryAssemblyName": "ModuleFixture",
              "_hotfixEntryTypeName": "ModuleFixture.Entry",
              "_aotMetadataAddresses": ["AOT_ModuleFixture.dll"]
              {{(extraFields.Length == 0 ? string.Empty : "," + extraFields)}}
            }
            """;
        return SettingsRecordReader.Read<HotUpdateSettings>(json, "test");
    }

    /// <summary>Publishes a version of a one-package release (scene, module, metadata, an optional extra file) on the server.</summary>
    private string Publish(string package, string version, string? extra)
    {
        // The folder name includes the version, so files written for one version never end up in
        // the build of another.
        var source = Path.Combine(server.Root, "publish-" + package + "-" + version);
        var module = File.ReadAllBytes(ReleaseServerFixture.FixtureModulePath);
        TestFiles.Write(Path.Combine(source, "Home.scene.json"), Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Canvas" } ] }"""));
        TestFiles.Write(Path.Combine(source, "Raw", "HotfixDll_ModuleFixture.dll"), module);
        TestFiles.Write(Path.Combine(source, "Raw", "AOT_ModuleFixture.dll"), module);
        if (extra is not null)
        {
            TestFiles.Write(Path.Combine(source, "Raw", "Extra.txt"), Encoding.UTF8.GetBytes(extra));
        }

        PackageBuilder.Build(new PackageBuildRequest(source, server.ContentFolder, "Android", package, version));
        return package;
    }

    /// <summary>
    /// Returns the served file name of an asset address, read from the manifest PackageBuilder
    /// wrote, for example Android/FxNoRetry/FxNoRetry_1.manifest.json. The version must be
    /// published first, and an unknown address throws.
    /// </summary>
    private string PackageFileName(string package, string version, string address)
    {
        var manifest = File.ReadAllText(Path.Combine(server.ContentFolder, "Android", package, package + "_" + version + ".manifest.json"));
        using var json = System.Text.Json.JsonDocument.Parse(manifest);
        return json.RootElement.GetProperty("assets").EnumerateArray().First(a => a.GetProperty("address").GetString() == address).GetProperty("file").GetString()!;
    }
}
