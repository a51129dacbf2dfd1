/*
 * Sets up a served package of small JSON files, downloads it once into a local cache, then times a
 * repeat activation that should find nothing left to fetch. Setup builds the files, starts the
 * in-process host and fills the cache; ActivateWarm depends on all three, and Cleanup undoes them.
 * BenchmarkDotNet drives that order through the attributes, while InterleavedPairs calls the same
 * methods by hand.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Content;
using Platform.Content.Building;
using Services.Hosting;

namespace Benchmarks;

/// <summary>
/// Activating a manifest of 2,000 or 20,000 files with a warm cache, and finding that nothing is
/// missing. The work should grow with the file count and no faster: "pairs" prints the ratio of
/// the two sizes from interleaved rounds.
/// </summary>
[MemoryDiagnoser]
public class ContentActivationBenchmarks
{
    private const string Package = "WarmPackage";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost _host = null!;
    private ContentPackage _package = null!;

    [Params(2000, 20000)]
    public int FileCount { get; set; } = 2000;

    [GlobalSetup]
    public void Setup()
    {
        var source = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(source, "Configs"));
        for (var i = 0; i < FileCount; i++)
        {
            File.WriteAllText(Path.Combine(source, "Configs", $"Record{i:D5}.json"), $"{{ \"index\": {i} }}", Encoding.UTF8);
        }

        // The build writes into the folder the host is then told to serve, so it runs before the
        // host starts.
        PackageBuilder.Build(new PackageBuildRequest(source, Path.Combine(_root, "served"), "Android", Package, "1"));
        _host = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "served"),
        }).GetAwaiter().GetResult();
        _package = new ContentPackage(Package, new ContentSettings { CacheRoot = Path.Combine(_root, "cache"), PinnedRootCertificate = _host.RootCertificate });
        _package.InitializeHostAsync(new HostModeOptions(new ContentRootAddressProvider(_host.ContentRootAddress, "Android", Package))).Task.GetAwaiter().GetResult();
        _package.ActivateManifestAsync("1").Task.GetAwaiter().GetResult();
        // Fills the cache. Without this finished download ActivateWarm would count missing files
        // and throw, so a failure here stops the run at once.
        var warmUp = _package.CreateDownloader(10, 3);
        warmUp.BeginDownload();
        warmUp.Task.GetAwaiter().GetResult();
        if (warmUp.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException(warmUp.Error);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The package and the host go first, since both were given folders under the root that is
        // deleted last.
        _package.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public async Task<int> ActivateWarm()
    {
        var activation = _package.ActivateManifestAsync("1");
        await activation;
        var downloader = _package.CreateDownloader(10, 3);
        // A timing counts only if activation succeeded and the new downloader has nothing to
        // fetch, so a cold cache cannot pass as a warm one.
        return activation.Status == ContentStatus.Succeeded && downloader.TotalDownloadCount == 0
            ? _package.ActiveManifest!.Files.Count
            : throw new InvalidOperationException(activation.Error);
    }
}
