/*
 * Runs content packages against a local HTTPS server that can be told to misbehave, and checks
 * what ends up in the cache folder. The usual path is to host a package, prepare a downloader
 * (which needs a version and an active manifest), begin it, await it, and then load a file to
 * compare its bytes. The server and its manifest are shared by all the tests through the fixture,
 * while tests that care about cached files take a cache folder of their own. Failures are reported
 * through Status and Error on the awaited operation and are not thrown.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Platform.Content.Manifests;
using Platform.Content.Net;
using Services.Certificates;
using Services.Faults;

namespace Platform.Content.Tests;

public sealed class ContentDownloadTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _server;

    public ContentDownloadTests(ContentServerFixture server)
    {
        _server = server;
        // The server outlives a single test, so faults and request counts from the one before must
        // be cleared. That works because xUnit runs the tests of one class one after another.
        _server.Host.Faults.Reset();
    }

    [Fact]
    public async Task Empty_cache_downloads_everything_with_progress_that_adds_up_and_a_second_run_downloads_nothing()
    {
        var cache = _server.NewCacheRoot();
        using var first = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        var downloader = await ContentServerFixture.PrepareDownloadAsync(first);
        // Progress may be reported from several downloads at once, hence a concurrent queue.
        var reports = new ConcurrentQueue<DownloadProgress>();
        downloader.ProgressChanged = reports.Enqueue;

        Assert.Equal(_server.Manifest.Files.Count, downloader.TotalDownloadCount);
        Assert.Equal(_server.Manifest.Files.Sum(f => f.Size), downloader.TotalDownloadBytes);
        Assert.Equal(0, downloader.CurrentDownloadBytes);
        // The totals are known and the callback is set before this point; nothing has been
        // transferred until the download is begun.
        downloader.BeginDownload();
        await downloader;

        Assert.True(downloader.Status == ContentStatus.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Equal(downloader.TotalDownloadCount, downloader.CurrentDownloadCount);
        // Takes the furthest report and not the last one queued, as reports from parallel
        // transfers need not arrive in order.
        var last = reports.MaxBy(r => (r.CurrentCount, r.CurrentBytes));
        Assert.Equal(new DownloadProgress(ContentServerFixture.PackageName, downloader.TotalDownloadCount, downloader.TotalDownloadCount, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), last);
        Assert.All(reports, r => Assert.InRange(r.CurrentBytes, 0, r.TotalBytes));

        // Also sets the request counts back to zero, so the zeros checked below speak for the
        // second run alone.
        _server.Host.Faults.Reset();
        using var second = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        var again = await ContentServerFixture.PrepareDownloadAsync(second);
        Assert.Equal(0, again.TotalDownloadCount);
        Assert.All(_server.Manifest.Files, f => Assert.Equal(0, _server.Host.Faults.RequestCount(f.Name)));
        Assert.Equal(_server.HotfixBytes, second.LoadRawFile(ContentServerFixture.HotfixAddress).Bytes);
        // A file of no bytes loads as a success with an empty array; null bytes are what a failed
        // load gives.
        var empty = second.LoadRawFile(ContentServerFixture.EmptyAddress);
        Assert.Equal(ContentStatus.Succeeded, empty.Status);
        Assert.Empty(empty.Bytes!);
    }

    /// <summary>
    /// The number is how many requests for the file are spoilt. It stays below the three retries,
    /// so an intact answer is always within reach.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.TruncatedBody, 1)]
    [InlineData(FaultKind.TruncatedBody, 2)]
    [InlineData(FaultKind.ConnectionReset, 1)]
    [InlineData(FaultKind.Http500, 2)]
    [InlineData(FaultKind.WrongBytes, 1)]
    public async Task Passing_faults_are_retried_to_success(FaultKind kind, int times)
    {
        var file = _server.FileOf(ContentServerFixture.HotfixAddress);
        _server.Host.Faults.Inject(file, kind, times);
        using var package = await _server.HostPackageAsync();
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package, retries: 3);

        downloader.BeginDownload();
        await downloader;

        Assert.True(downloader.Status == ContentStatus.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        // The spoilt requests plus at least one good one: with two faults, three or more.
        Assert.True(_server.Host.Faults.RequestCount(file) > times);
        Assert.Equal(_server.HotfixBytes, package.LoadRawFile(ContentServerFixture.HotfixAddress).Bytes);
    }

    [Theory]
    [InlineData(FaultKind.WrongBytes)]
    [InlineData(FaultKind.TruncatedBody)]
    [InlineData(FaultKind.Http500)]
    public async Task A_file_that_never_arrives_intact_fails_the_download_names_the_file_and_stays_out_of_the_cache(FaultKind kind)
    {
        var file = _server.FileOf(ContentServerFixture.HotfixAddress);
        // No count is given, so the fault is still there when the retry comes.
        _server.Host.Faults.Inject(file, kind);
        var cache = _server.NewCacheRoot();
        using var package = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package, retries: 1);

        downloader.BeginDownload();
        await downloader;

        Assert.Equal(ContentStatus.Failed, downloader.Status);
        Assert.Contains(file, downloader.Error, StringComparison.Ordinal);
        // The final file name may appear only for intact content, as a later run would take the
        // file for held.
        Assert.False(File.Exists(Path.Combine(cache, ContentServerFixture.PackageName, "files", file)));
        var load = package.LoadRawFile(ContentServerFixture.HotfixAddress);
        Assert.Equal(ContentStatus.Failed, load.Status);
        Assert.Null(load.Bytes);
        // One bad file does not stop the rest: all the others still arrive and are counted.
        Assert.Equal(_server.Manifest.Files.Count - 1, downloader.CurrentDownloadCount);
    }

    [Fact]
    public async Task A_failing_main_address_is_served_from_the_fallback()
    {
        // A path on the running server that holds no content, so the failure is an answer and not
        // a dead connection. The version and manifest have to come from the fallback as well as
        // the files.
        var brokenMain = _server.Host.BaseAddress + "missing";
        using var package = await _server.HostPackageAsync(addresses: _server.Addresses(brokenMain));
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package);

        downloader.BeginDownload();
        await downloader;

        Assert.True(downloader.Status == ContentStatus.Succeeded, downloader.Error);
        Assert.Equal(_server.HotfixBytes, package.LoadRawFile(ContentServerFixture.HotfixAddress).Bytes);
    }

    /// <summary>
    /// Plain HTTP, another scheme, and text with no scheme at all. Each must fail before any
    /// request is made, with the offending root named in the error.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/content")]
    [InlineData("ftp://127.0.0.1/content")]
    [InlineData("content")]
    public async Task A_non_HTTPS_content_root_is_refused_at_initialisation(string root)
    {
        using var package = new ContentPackage(ContentServerFixture.PackageName, _server.TrustingSettings());
        var init = package.InitializeHostAsync(new HostModeOptions(new ContentRootAddressProvider(root, "Android", ContentServerFixture.PackageName)));
        await init;

        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.Equal(PackageInitState.Failed, package.InitState);
        Assert.Contains("HTTPS only", package.InitError, StringComparison.Ordinal);
        Assert.Contains(root, init.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With true the client trusts a root, but the wrong one; with false no root is pinned, and the
    /// server's development certificate has nothing to vouch for it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_certificate_not_chained_to_the_pinned_root_is_refused(bool pinAnotherRoot)
    {
        using var other = DevelopmentCertificates.LoadOrCreate(Path.Combine(_server.Root, "other-certs-" + Guid.NewGuid().ToString("N")));
        var settings = new ContentSettings
        {
            CacheRoot = _server.NewCacheRoot(),
            PinnedRootCertificatePath = pinAnotherRoot ? other.RootCertificatePath : null,
        };
        using var package = await _server.HostPackageAsync(settings);

        // Initialisation does not reach the server's certificate; the version request is the first
        // step here that has to.
        var version = package.RequestRemoteVersionAsync(true, 10);
        await version;

        Assert.Equal(ContentStatus.Failed, version.Status);
        Assert.Contains("certificate", version.Error, StringComparison.OrdinalIgnoreCase);
        // A failed request leaves an empty version, not null.
        Assert.Equal(string.Empty, version.PackageVersion);
    }

    [Fact]
    public async Task A_pinned_root_file_is_trusted()
    {
        var settings = new ContentSettings { CacheRoot = _server.NewCacheRoot(), PinnedRootCertificatePath = _server.Host.RootCertificatePath };
        using var package = await _server.HostPackageAsync(settings);

        var version = package.RequestRemoteVersionAsync(false, 10);
        await version;

        Assert.Equal(ContentServerFixture.Version, version.PackageVersion);
    }

    [Fact]
    public async Task Packages_that_share_connections_reuse_the_warmed_one_and_outlive_each_other()
    {
        // The connections belong to this test and not to the packages that borrow them through
        // their settings. The warm-up opens the one connection that everything below must share.
        using var connections = new ContentConnections(X509CertificateLoader.LoadCertificate(_server.Host.RootCertificate.RawData));
        await connections.WarmUpAsync(new Uri(_server.Host.ContentRootAddress));
        Assert.Equal(1, connections.OpenedConnections);
        var settings = new ContentSettings { CacheRoot = _server.NewCacheRoot(), Connections = connections };

        var first = await _server.HostPackageAsync(settings);
        var firstDownload = await ContentServerFixture.PrepareDownloadAsync(first);
        // Disposed before the second package exists: if a package closed connections it was given,
        // the second would fail or have to open another.
        first.Dispose();
        using var second = await _server.HostPackageAsync(settings);
        var secondDownload = await ContentServerFixture.PrepareDownloadAsync(second);

        Assert.Equal(_server.Manifest.Files.Count, firstDownload.TotalDownloadCount);
        // The cache root is shared, but nothing was downloaded into it, so the second package
        // still lacks every file.
        Assert.Equal(_server.Manifest.Files.Count, secondDownload.TotalDownloadCount);
        Assert.Equal(1, connections.OpenedConnections);
        // Trust is tied to the exact root the connections were made with; asking for no root at
        // all does not match either.
        Assert.True(connections.HasTrust(_server.Host.RootCertificate));
        Assert.False(connections.HasTrust(null));
    }

    /// <summary>
    /// A client of the same host that sends through an invoker of its own over the connections'
    /// handler (as the TapTap SDK does) shares their connection both ways, and letting its
    /// invoker go leaves the connections serving.
    /// </summary>
    [Fact]
    public async Task A_client_sending_through_the_handler_shares_the_connection_and_leaves_it_owned()
    {
        using var connections = new ContentConnections(X509CertificateLoader.LoadCertificate(_server.Host.RootCertificate.RawData));
        var host = new Uri(_server.Host.ContentRootAddress);

        // With disposeHandler left at true, disposing the invoker would close the handler under
        // the package that comes next.
        using (var invoker = new HttpMessageInvoker(connections.Handler, disposeHandler: false))
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(host.GetLeftPart(UriPartial.Authority) + "/"));
            using var response = await invoker.SendAsync(request, CancellationToken.None);
        }

        // Read before the package is hosted, so the tuple below compares the count before and
        // after: 1 both times means the package opened none of its own.
        var opened = connections.OpenedConnections;
        using var package = await _server.HostPackageAsync(new ContentSettings { CacheRoot = _server.NewCacheRoot(), Connections = connections });
        var download = await ContentServerFixture.PrepareDownloadAsync(package);

        Assert.Equal((1, _server.Manifest.Files.Count, 1), (opened, download.TotalDownloadCount, connections.OpenedConnections));
    }

    [Fact]
    public async Task What_arrived_before_a_broken_transfer_is_kept_in_the_part_file_and_the_next_download_resumes_from_it()
    {
        var file = _server.FileOf(ContentServerFixture.HotfixAddress);
        _server.Host.Faults.Inject(file, FaultKind.TruncatedBody, 1);
        var cache = _server.NewCacheRoot();
        var part = Path.Combine(cache, ContentServerFixture.PackageName, "files", file + ".part");
        using var package = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        // No retries, so the single cut-off transfer ends the download and leaves its part file to
        // be looked at.
        var broken = await ContentServerFixture.PrepareDownloadAsync(package, retries: 0);
        broken.BeginDownload();
        await broken;

        Assert.Equal(ContentStatus.Failed, broken.Status);
        var kept = new FileInfo(part).Length;
        // The exact length depends on how much got through before the cut, so only a range is
        // asserted: something arrived, but no more than half.
        Assert.InRange(kept, 1, _server.HotfixBytes.Length / 2);
        Assert.Equal(_server.HotfixBytes[..(int)kept], File.ReadAllBytes(part));
        // All other files are complete and the broken one counts with what was kept. With 1,000
        // bytes in total, 400 in this file and 200 of them kept, that is 800.
        Assert.Equal(broken.TotalDownloadBytes - _server.HotfixBytes.Length + kept, broken.CurrentDownloadBytes);

        // The manifest is still active in the same package, so a new downloader can be made
        // straight away. It lists the one incomplete file and starts its byte count at what the
        // part file holds.
        var resumed = package.CreateDownloader(3, 0);
        Assert.Equal(1, resumed.TotalDownloadCount);
        Assert.Equal(kept, resumed.CurrentDownloadBytes);
        resumed.BeginDownload();
        await resumed;
        Assert.True(resumed.Status == ContentStatus.Succeeded, resumed.Error);
        Assert.Equal(_server.HotfixBytes, package.LoadRawFile(ContentServerFixture.HotfixAddress).Bytes);
    }

    [Fact]
    public async Task A_process_killed_mid_download_leaves_a_cache_from_which_the_next_run_completes()
    {
        var cache = _server.NewCacheRoot();
        var files = Path.Combine(cache, ContentServerFixture.PackageName, "files");
        Directory.CreateDirectory(files);
        var served = Path.Combine(_server.BuiltInRoot, ContentServerFixture.PackageName);
        // Largest first, so the files that are cut in half below are the ones with the most to
        // halve. The setup needs at least four files in the manifest.
        var entries = _server.Manifest.Files.OrderByDescending(f => f.Size).ToArray();
        // The bytes as published, used both to build the leftovers and to check the final result.
        byte[] Served(PackageFileEntry f) => File.ReadAllBytes(Path.Combine(served, f.Name));

        // What a kill leaves: a correct half, a wrong half, an over-long part, a finished file, a stray temp manifest.
        File.WriteAllBytes(Path.Combine(files, entries[0].Name + ".part"), Served(entries[0])[..(int)(entries[0].Size / 2)]);
        // Zeros in place of the real bytes: the length is believable, so the mistake can come to
        // light only when the content is checked.
        File.WriteAllBytes(Path.Combine(files, entries[1].Name + ".part"), new byte[entries[1].Size / 2]);
        File.WriteAllBytes(Path.Combine(files, entries[2].Name + ".part"), new byte[entries[2].Size + 10]);
        File.WriteAllBytes(Path.Combine(files, entries[3].Name), Served(entries[3]));
        Directory.CreateDirectory(Path.Combine(cache, ContentServerFixture.PackageName, "manifests"));
        File.WriteAllText(Path.Combine(cache, ContentServerFixture.PackageName, "manifests", "x.tmp"), "{");

        using var package = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package, retries: 0);
        // Only the finished file is left out; the three with part files are still to be
        // downloaded.
        Assert.Equal(entries.Length - 1, downloader.TotalDownloadCount);
        // Both halves count at this stage, the wrong one too, since its content has not been
        // checked yet. The over-long part counts for nothing.
        Assert.Equal((entries[0].Size / 2) + (entries[1].Size / 2), downloader.CurrentDownloadBytes);

        // Retries are set to 0, so starting afresh after the wrong half must not use up an
        // attempt.
        downloader.BeginDownload();
        await downloader;

        Assert.True(downloader.Status == ContentStatus.Succeeded, downloader.Error);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        Assert.Empty(Directory.GetFiles(files, "*.part"));
        // Compares the content and not just the presence of the files, which shows that no zeros
        // from the planted parts survived.
        Assert.All(_server.Manifest.Files, f => Assert.Equal(Served(f), File.ReadAllBytes(Path.Combine(files, f.Name))));
    }

    [Theory]
    [InlineData("cache", "as listed", false)]
    [InlineData("cache", "one byte short", true)]
    [InlineData("cache", "in upper case", true)]
    [InlineData("cache", "as a folder", true)]
    [InlineData("built-in", "as listed", false)]
    [InlineData("built-in", "one byte short", true)]
    [InlineData("built-in", "in upper case", true)]
    public async Task A_file_counts_as_held_only_under_its_exact_name_at_its_size(string folder, string form, bool missing)
    {
        var cache = _server.NewCacheRoot();
        // Just a fresh empty folder; here it serves as the built-in content and not as a cache.
        var builtInRoot = _server.NewCacheRoot();
        var entry = _server.Manifest.Files.Single(f => f.Name == _server.FileOf(ContentServerFixture.HotfixAddress));
        var target = Path.Combine(folder == "cache" ? Path.Combine(cache, ContentServerFixture.PackageName, "files") : Path.Combine(builtInRoot, ContentServerFixture.PackageName));
        Directory.CreateDirectory(target);
        var name = form == "in upper case" ? entry.Name.ToUpperInvariant() : entry.Name;
        // Guards the upper-case rows: if the name had no letters to change, they would test the
        // same thing as the "as listed" ones. On a file system that ignores case, a plain
        // existence check would find the renamed file.
        Assert.NotEqual(entry.Name, entry.Name.ToUpperInvariant());
        if (form == "as a folder")
        {
            Directory.CreateDirectory(Path.Combine(target, name));
        }
        else
        {
            // Dropping the last byte keeps the name right and makes the size wrong by one.
            File.WriteAllBytes(Path.Combine(target, name), form == "one byte short" ? _server.HotfixBytes[..^1] : _server.HotfixBytes);
        }

        // Built by hand and not through the fixture's helper, so that the built-in root can be the
        // folder prepared above.
        using var package = new ContentPackage(ContentServerFixture.PackageName, _server.TrustingSettings(cache));
        var init = package.InitializeHostAsync(new HostModeOptions(_server.Addresses()) { BuiltInRoot = builtInRoot });
        await init;
        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package);

        Assert.Equal(_server.Manifest.Files.Count - (missing ? 0 : 1), downloader.TotalDownloadCount);
        // A short file under its full name is not taken for a partial download; only ".part" files
        // are resumed.
        Assert.Equal(0, downloader.CurrentDownloadBytes);
    }

    [Fact]
    public async Task A_cached_file_changed_on_disk_is_refused_at_load_and_downloaded_again()
    {
        var cache = _server.NewCacheRoot();
        using var package = await _server.HostPackageAsync(_server.TrustingSettings(cache));
        var downloader = await ContentServerFixture.PrepareDownloadAsync(package);
        downloader.BeginDownload();
        await downloader;
        var path = Path.Combine(cache, ContentServerFixture.PackageName, "files", _server.FileOf(ContentServerFixture.HotfixAddress));
        var changed = File.ReadAllBytes(path);
        // Flips one bit, so the name and size still match the manifest and only a check of the
        // content can tell.
        changed[10] ^= 1;
        File.WriteAllBytes(path, changed);

        var load = package.LoadRawFile(ContentServerFixture.HotfixAddress);

        Assert.Equal(ContentStatus.Failed, load.Status);
        Assert.Contains("changed on disk", load.LastError, StringComparison.Ordinal);
        // Has to come after the failed load. By name and size alone the file would still count as
        // held, and it is the load that finds it changed.
        var repair = package.CreateDownloader(2, 1);
        Assert.Equal(1, repair.TotalDownloadCount);
        repair.BeginDownload();
        await repair;
        Assert.Equal(_server.HotfixBytes, package.LoadRawFile(ContentServerFixture.HotfixAddress).Bytes);
    }

    /// <summary>
    /// Tries the file name and the address in turn, with a parent step, a subfolder, an absolute
    /// path and a path that climbs out halfway.
    /// </summary>
    [Theory]
    [InlineData("../x", "x")]
    [InlineData("x", "../x")]
    [InlineData("sub/x", "x")]
    [InlineData("x", "/etc/passwd")]
    [InlineData("x", "a/../../x")]
    public async Task A_manifest_entry_that_would_leave_the_cache_folder_is_refused(string fileName, string address)
    {
        // The manifest is written into a folder shared with the other tests, so each row needs a
        // version of its own.
        var version = "evil" + Guid.NewGuid().ToString("N")[..8];
        // Apart from the name or address under test the entry is well formed, down to a digest of
        // 64 hex digits, so the refusal can be put down to the path.
        var manifest = $$"""
            { "format": 1, "package": "{{ContentServerFixture.PackageName}}", "version": "{{version}}",
              "files": [ { "name": "{{fileName}}", "size": 1, "sha256": "{{new string('a', 64)}}" } ],
              "assets": [ { "address": "{{address}}", "kind": "rawFile", "file": "{{fileName}}" } ] }
            """;
        File.WriteAllText(Path.Combine(_server.BuiltInRoot, ContentServerFixture.PackageName, ContentNames.ManifestFileName(ContentServerFixture.PackageName, version)), manifest, Encoding.UTF8);
        using var package = await _server.HostPackageAsync();

        var activation = package.ActivateManifestAsync(version, 10);
        await activation;

        Assert.Equal(ContentStatus.Failed, activation.Status);
        // The error must quote the value at fault: the address when the file name is the harmless
        // "x", otherwise the file name.
        Assert.Contains("'" + (fileName == "x" ? address : fileName) + "'", activation.Error, StringComparison.Ordinal);
        Assert.Contains("leave the cache folder", activation.Error, StringComparison.Ordinal);
        Assert.False(package.IsManifestActive);
    }
}
