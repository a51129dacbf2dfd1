using System.Buffers;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Content;
using Platform.Content.Building;
using Platform.Content.Net;
using Services.Hosting;

namespace Benchmarks;

/// <summary>
/// 200 files of 1 MB from the in-process local services over HTTPS with 10 at a time: the
/// manager's verified download into an empty cache against a plain HttpClient download of the
/// same files that neither verifies nor writes. Throughput = 200 MB / mean time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ContentDownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileBytes = 1024 * 1024;
    private const int Parallelism = 10;
    private const string Package = "BenchPackage";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost _host = null!;
    private HttpClient _plain = null!;
    private string[] _addresses = [];
    private string _cache = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var source = Path.Combine(_root, "assets", "Raw");
        Directory.CreateDirectory(source);
        for (var i = 0; i < FileCount; i++)
        {
            File.WriteAllBytes(Path.Combine(source, $"file{i:D3}.bytes"), RandomNumberGenerator.GetBytes(FileBytes));
        }

        var manifest = PackageBuilder.Build(new PackageBuildRequest(Path.Combine(_root, "assets"), Path.Combine(_root, "served"), "Android", Package, "1"));
        _host = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "served"),
        }).GetAwaiter().GetResult();
        _plain = new HttpClient(ContentTrust.CreateHandler(_host.RootCertificate));
        _addresses = manifest.Files.Select(f => $"{_host.ContentRootAddress}/Android/{Package}/{f.Name}").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(VerifiedIntoEmptyCache))]
    public void FreshCache()
    {
        if (_cache.Length > 0)
        {
            Directory.Delete(_cache, recursive: true);
        }

        _cache = Path.Combine(_root, "cache-" + Guid.NewGuid().ToString("N"));
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClient()
    {
        long total = 0;
        await Parallel.ForEachAsync(_addresses, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (address, token) =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(128 * 1024);
            try
            {
                await using var body = await _plain.GetStreamAsync(address, token);
                int read;
                while ((read = await body.ReadAsync(buffer, token)) > 0)
                {
                    Interlocked.Add(ref total, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        });
        return total;
    }

    [Benchmark]
    public async Task<long> VerifiedIntoEmptyCache()
    {
        using var package = new ContentPackage(Package, new ContentSettings { CacheRoot = _cache, PinnedRootCertificate = _host.RootCertificate });
        await package.InitializeHostAsync(new HostModeOptions(new ContentRootAddressProvider(_host.ContentRootAddress, "Android", Package)));
        await package.ActivateManifestAsync("1");
        var downloader = package.CreateDownloader(Parallelism, 3);
        downloader.BeginDownload();
        await downloader;
        return downloader.Status == ContentStatus.Succeeded && downloader.TotalDownloadCount == FileCount
            ? downloader.CurrentDownloadBytes
            : throw new InvalidOperationException(downloader.Error);
    }
}
