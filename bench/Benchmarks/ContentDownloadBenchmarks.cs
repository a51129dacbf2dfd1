/*
 * Measures how fast one package of random files travels from an in-process HTTPS host to the
 * client, with differing amounts of work done on arrival. Setup builds the package, starts the
 * host and prepares the long-lived client and address list that the transport runs share. The runs
 * that write to disk put their files under the current cache folder, so FreshCache has to be
 * called before each of them. InterleavedPairs calls these methods directly and also uses
 * TransportWith, which BenchmarkDotNet does not run because it carries no benchmark attribute.
 */
using System.Buffers;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform.Content;
using Platform.Content.Building;
using Platform.Content.Manifests;
using Platform.Content.Net;
using Services.Hosting;

namespace Benchmarks;

/// <summary>
/// 200 files of 1 MiB from the in-process local services over HTTPS, 10 at a time, three ways:
/// the package manager's verified download into an empty cache; a like-for-like baseline that
/// does the same work by hand (fresh connections, manifest fetch, part files written, SHA-256
/// checked, moved into place), so the ratio between the two is the manager's own overhead; and
/// the transport ceiling (warm connections, bytes read and dropped). Throughput = 200 MiB / time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ContentDownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileBytes = 1024 * 1024;
    private const int Parallelism = 10;
    /// <summary>
    /// The most bytes taken per read. The pool may hand out a larger array, so the loops slice to
    /// this size to keep reads alike; a 1 MiB file needs at least 8 of them.
    /// </summary>
    private const int BufferBytes = 128 * 1024;
    private const string Package = "BenchPackage";
    private const string Version = "1";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost _host = null!;
    private HttpClient _warm = null!;
    private string[] _addresses = [];
    /// <summary>
    /// Stays empty until FreshCache first runs, and then names the folder that the next
    /// disk-writing run fills.
    /// </summary>
    private string _cache = string.Empty;

    /// <summary>
    /// The cast makes the product 64-bit, so larger counts would not overflow an int; now it is 200
    /// x 1,048,576 = 209,715,200.
    /// </summary>
    public static long TotalBytes => (long)FileCount * FileBytes;

    [GlobalSetup]
    public void Setup()
    {
        var source = Path.Combine(_root, "assets", "Raw");
        Directory.CreateDirectory(source);
        for (var i = 0; i < FileCount; i++)
        {
            // Random bytes do not compress and give the files different hashes, so neither
            // compression nor equal content can shorten a transfer.
            File.WriteAllBytes(Path.Combine(source, $"file{i:D3}.bytes"), RandomNumberGenerator.GetBytes(FileBytes));
        }

        var manifest = PackageBuilder.Build(new PackageBuildRequest(Path.Combine(_root, "assets"), Path.Combine(_root, "served"), "Android", Package, Version));
        _host = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            CertificateFolder = Path.Combine(_root, "certs"),
            ContentFolder = Path.Combine(_root, "served"),
        }).GetAwaiter().GetResult();
        // Kept for the whole life of the benchmark so that its pooled connections survive between
        // runs; the first run that uses it still pays for opening them.
        _warm = new HttpClient(ContentTrust.CreateHandler(_host.RootCertificate));
        // The names come from the built manifest rather than from the source files, because those
        // are the names the host is asked for.
        _addresses = manifest.Files.Select(f => Address(f.Name)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The clients and the host stop before the root is deleted, as the host serves from a
        // folder inside it.
        _warm.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Runs outside the measured time. TransportCeiling is left out of the targets because it
    /// touches no cache.
    /// </summary>
    [IterationSetup(Targets = [nameof(LikeForLikeIntoEmptyCache), nameof(VerifiedIntoEmptyCache)])]
    public void FreshCache()
    {
        if (_cache.Length > 0 && Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }

        // Only picks a new name; the folder is created by the run that uses it. Deleting the
        // previous one first keeps at most one 200 MiB cache on the disk.
        _cache = Path.Combine(_root, "cache-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The verified download's work without the manager: the figure it is measured against.</summary>
    [Benchmark(Baseline = true)]
    public async Task<long> LikeForLikeIntoEmptyCache()
    {
        var files = Path.Combine(_cache, "files");
        Directory.CreateDirectory(files);
        // Created inside the measured method so that connecting and the TLS handshakes count,
        // which the warm client would hide.
        using var client = new HttpClient(ContentTrust.CreateHandler(_host.RootCertificate));
        var manifest = ManifestSerializer.Read(await client.GetByteArrayAsync(Address(ContentNames.ManifestFileName(Package, Version))), Package, Version);
        long total = 0;
        await Parallel.ForEachAsync(manifest.Files, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (file, token) =>
        {
            var final = Path.Combine(files, file.Name);
            var part = final + ".part";
            var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
            try
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                // This block ends before the check below so that the part file is closed by then;
                // on Windows a file still open with FileShare.None could not be moved.
                using (var response = await client.GetAsync(Address(file.Name), HttpCompletionOption.ResponseHeadersRead, token))
                {
                    response.EnsureSuccessStatusCode();
                    await using var body = await response.Content.ReadAsStreamAsync(token);
                    // A buffer size of 0 turns off the stream's own buffering, which would only
                    // add a copy to blocks this large. Preallocation reserves the file's expected
                    // size up front instead of growing it write by write.
                    using var output = new FileStream(part, new FileStreamOptions
                    {
                        Mode = FileMode.Create,
                        Access = FileAccess.Write,
                        Share = FileShare.None,
                        BufferSize = 0,
                        PreallocationSize = file.Size,
                    });
                    int read;
                    // The hash is fed from the same buffer as the file, so checking needs no
                    // second read from disk. The total is shared by up to 10 bodies running at
                    // once, hence the interlocked add.
                    while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferBytes), token)) > 0)
                    {
                        output.Write(buffer, 0, read);
                        hash.AppendData(buffer, 0, read);
                        Interlocked.Add(ref total, read);
                    }
                }

                // Both the length on disk and the hash of the received bytes must match the
                // manifest. The hash comparison ignores case, so the manifest may hold either form
                // of hex.
                if (new FileInfo(part).Length != file.Size || !Convert.ToHexStringLower(hash.GetHashAndReset()).Equals(file.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException(file.Name + " does not match");
                }

                // The rename comes only after the check, so a file under its final name has passed
                // it; a failed one is left as a .part file.
                File.Move(part, final, overwrite: true);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        });
        // A short or doubled transfer throws instead of being reported as a timing.
        return total == TotalBytes ? total : throw new InvalidOperationException($"{total} bytes");
    }

    [Benchmark]
    public async Task<long> VerifiedIntoEmptyCache()
    {
        // A new package over the empty cache puts initialization, activation and download all
        // inside the measured time, to match the hand-written baseline.
        using var package = new ContentPackage(Package, new ContentSettings { CacheRoot = _cache, PinnedRootCertificate = _host.RootCertificate });
        await package.InitializeHostAsync(new HostModeOptions(new ContentRootAddressProvider(_host.ContentRootAddress, "Android", Package)));
        var activation = package.ActivateManifestAsync(Version);
        await activation;
        var downloader = package.CreateDownloader(Parallelism, 3);
        downloader.BeginDownload();
        await downloader;
        // The count must be all 200 files: a cache that already held some would give a smaller
        // count and a time that looks too good. Either step's error text ends up in the exception.
        return downloader.Status == ContentStatus.Succeeded && downloader.TotalDownloadCount == FileCount
            ? downloader.CurrentDownloadBytes
            : throw new InvalidOperationException(activation.Error + downloader.Error);
    }

    /// <summary>Warm connections, bytes read and dropped: what the transport alone can do.</summary>
    [Benchmark]
    public async Task<long> TransportCeiling()
    {
        long total = 0;
        await Parallel.ForEachAsync(_addresses, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (address, token) =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
            try
            {
                // Returns once the headers are in and throws on an unsuccessful status, so the
                // loop below reads the body straight from the connection.
                await using var body = await _warm.GetStreamAsync(address, token);
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferBytes), token)) > 0)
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

    /// <summary>
    /// The transport ceiling with one of the verified download's costs added: fresh connections
    /// (handshakes), SHA-256 of what arrives, or part files written. Where the gap between the
    /// verified download and the ceiling goes.
    /// </summary>
    public async Task<long> TransportWith(bool freshConnections, bool hash, bool write)
    {
        // Call FreshCache first: with an empty cache path this would become a "files" folder
        // relative to the working directory.
        var files = Path.Combine(_cache, "files");
        Directory.CreateDirectory(files);
        // Only the client made here is disposed. The shared warm one must outlive the call, so it
        // is reached through a second variable.
        using var fresh = freshConnections ? new HttpClient(ContentTrust.CreateHandler(_host.RootCertificate)) : null;
        var client = fresh ?? _warm;
        long total = 0;
        await Parallel.ForEachAsync(_addresses, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, async (address, token) =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
            try
            {
                using var sha = hash ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
                await using var body = await client.GetStreamAsync(address, token);
                // The files keep their .part names, with no check or move, so that only the cost
                // of writing is added. The next FreshCache removes them.
                using var output = write
                    ? new FileStream(Path.Combine(files, Path.GetFileName(address) + ".part"), new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0, PreallocationSize = FileBytes })
                    : null;
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferBytes), token)) > 0)
                {
                    output?.Write(buffer, 0, read);
                    sha?.AppendData(buffer, 0, read);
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

    private string Address(string fileName) => $"{_host.ContentRootAddress}/Android/{Package}/{fileName}";
}
