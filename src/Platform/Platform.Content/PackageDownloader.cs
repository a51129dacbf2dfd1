using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Platform.Content.Manifests;
using Platform.Content.Net;
using Platform.Engine.Logging;

namespace Platform.Content;

/// <summary>
/// Downloads the files of the active version that the cache lacks. Each file is received into a
/// ".part" file (resumed by range when one is left over), its size and SHA-256 are checked, and
/// only then is it moved into the cache; a file that fails every attempt fails the download and
/// is named in <see cref="ContentOperation.Error"/>.
/// </summary>
public sealed class PackageDownloader : ContentOperation
{
    private const int BufferBytes = 256 * 1024;
    private const long ReportEveryBytes = 256 * 1024;

    private readonly IReadOnlyList<PendingFile> _pending;
    private readonly ContentTransport? _transport;
    private readonly string? _refusal;
    private readonly object _reportLock = new();
    private SynchronizationContext? _context;
    private long _currentBytes;
    private int _currentCount;
    private int _started;

    internal PackageDownloader(string packageName, IReadOnlyList<PendingFile> pending, ContentTransport? transport, int maxParallel, int retryCount, string? refusal)
    {
        PackageName = packageName;
        _pending = pending;
        Files = pending.Select(p => p.Entry).ToArray();
        _transport = transport;
        _refusal = refusal;
        MaxParallel = Math.Max(1, maxParallel);
        RetryCount = Math.Max(0, retryCount);
        TotalDownloadCount = pending.Count;
        TotalDownloadBytes = pending.Sum(p => p.Entry.Size);
        _currentBytes = pending.Sum(p => p.PartLength);
    }

    public string PackageName { get; }

    public int MaxParallel { get; }

    public int RetryCount { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    /// <summary>Bytes held so far, partial files left by an earlier run included.</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

    /// <summary>
    /// Called as the download advances, on the synchronisation context of the caller of
    /// <see cref="BeginDownload"/> when it has one; reports never overlap.
    /// </summary>
    public Action<DownloadProgress>? ProgressChanged { get; set; }

    /// <summary>The files this downloader fetches.</summary>
    public IReadOnlyList<PackageFileEntry> Files { get; }

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        if (_refusal is not null)
        {
            Fail(_refusal);
            return;
        }

        _context = SynchronizationContext.Current;
        Run(DownloadAllAsync);
    }

    private async Task DownloadAllAsync()
    {
        var failures = new ConcurrentQueue<string>();
        await Parallel.ForEachAsync(_pending, new ParallelOptions { MaxDegreeOfParallelism = MaxParallel }, async (pending, _) =>
        {
            try
            {
                await DownloadFileAsync(pending);
                Interlocked.Increment(ref _currentCount);
                Report();
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex is ContentException ? ex.Message : $"Download of '{pending.Entry.Name}' failed: {ContentTransport.Describe(ex)}");
            }
        });

        if (!failures.IsEmpty)
        {
            Fail(string.Join(" ", failures));
        }
    }

    private async Task DownloadFileAsync(PendingFile pending)
    {
        var file = pending.Entry;
        if (_transport is null || pending.CachePath is null)
        {
            throw new ContentException($"Download of '{file.Name}' failed: the package has no remote addresses.");
        }

        var addresses = _transport.AddressesOf(file.Name);
        var attempts = RetryCount + 1;
        var last = string.Empty;
        // The first attempt starts from what the download list saw; a later one from what the
        // attempts before it left in the part file.
        long? knownPart = pending.PartLength;
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            foreach (var address in addresses)
            {
                try
                {
                    await TransferAsync(file, pending.CachePath, knownPart, address, allowRestart: true);
                    return;
                }
                catch (Exception ex) when (ex is ContentException or HttpRequestException or IOException or TaskCanceledException or TimeoutException or UnauthorizedAccessException)
                {
                    last = ex is ContentException ? ex.Message : ContentTransport.Describe(ex);
                    knownPart = null;
                }
            }
        }

        throw new ContentException($"Download of '{file.Name}' failed after {attempts} attempt(s); the file was not put in the cache. Last error: {last}");
    }

    private async Task TransferAsync(PackageFileEntry file, string final, long? knownPart, Uri address, bool allowRestart)
    {
        var part = final + PackageFiles.PartSuffix;
        var offset = knownPart ?? PackageFiles.UsablePartLength(part, file.Size);
        if (offset == 0)
        {
            // Nothing to resume: a leftover (too long, say) goes.
            PackageFiles.TryDelete(part);
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // An empty file still has to be fetched once, so that its (empty) part file exists.
        if (offset < file.Size || offset == 0)
        {
            using var response = await _transport!.GetFileAsync(address, offset, CancellationToken.None);
            var append = offset > 0 && response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == offset;
            if (!response.IsSuccessStatusCode)
            {
                throw new ContentException($"'{file.Name}' from {address}: HTTP {(int)response.StatusCode}.");
            }

            if (!append && offset > 0)
            {
                // The server sent the whole file: the partial bytes are dropped.
                Interlocked.Add(ref _currentBytes, -offset);
                offset = 0;
            }

            if (append)
            {
                await HashExistingAsync(part, hash);
            }

            await ReceiveAsync(file, response, part, append, offset, hash);
        }
        else
        {
            await HashExistingAsync(part, hash);
        }

        var received = new FileInfo(part).Length;
        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (received != file.Size || !digest.Equals(file.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            PackageFiles.TryDelete(part);
            Interlocked.Add(ref _currentBytes, -received);
            if (offset > 0 && allowRestart)
            {
                // The bytes left by an earlier run were wrong: start this file over once.
                await TransferAsync(file, final, 0, address, allowRestart: false);
                return;
            }

            throw new ContentException(received != file.Size
                ? $"'{file.Name}' from {address}: {received} bytes received, {file.Size} expected."
                : $"'{file.Name}' from {address}: SHA-256 does not match the package manifest.");
        }

        File.Move(part, final, overwrite: true);
    }

    private async Task ReceiveAsync(PackageFileEntry file, HttpResponseMessage response, string part, bool append, long offset, IncrementalHash hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
        var counted = offset;
        var reported = offset;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            // Synchronous writes of whole buffers: on the thread pool they beat overlapped file I/O here.
            using var output = new FileStream(part, new FileStreamOptions
            {
                Mode = append ? FileMode.Append : FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
                PreallocationSize = append ? 0 : file.Size,
            });
            // A secure stream hands over one record (16 KiB) per read: the reads fill the buffer,
            // and each full buffer is written and hashed at once, so a file costs a few large
            // writes instead of one per record.
            var filled = 0;
            void Flush()
            {
                var count = filled;
                filled = 0;
                if (count == 0)
                {
                    return;
                }

                output.Write(buffer, 0, count);
                hash.AppendData(buffer, 0, count);
                counted += count;
                Interlocked.Add(ref _currentBytes, count);
                if (counted - reported >= ReportEveryBytes)
                {
                    reported = counted;
                    Report();
                }
            }

            try
            {
                while (true)
                {
                    var read = await body.ReadAsync(buffer.AsMemory(filled, BufferBytes - filled));
                    if (read == 0)
                    {
                        break;
                    }

                    if (counted + filled + read > file.Size)
                    {
                        throw new ContentException($"'{file.Name}': more bytes arrived than the package manifest lists ({file.Size}).");
                    }

                    filled += read;
                    if (filled == BufferBytes)
                    {
                        Flush();
                    }
                }

                Flush();
            }
            catch
            {
                // What arrived before the failure goes into the part file: a retry resumes from it.
                Flush();
                throw;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task HashExistingAsync(string part, IncrementalHash hash)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
        try
        {
            await using var input = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: true);
            int read;
            while ((read = await input.ReadAsync(buffer.AsMemory(0, BufferBytes))) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Report()
    {
        var callback = ProgressChanged;
        if (callback is null)
        {
            return;
        }

        var context = _context;
        if (context is null)
        {
            lock (_reportLock)
            {
                Invoke(callback);
            }

            return;
        }

        context.Post(_ => Invoke(callback), null);
    }

    private void Invoke(Action<DownloadProgress> callback)
    {
        try
        {
            callback(Snapshot());
        }
        catch (Exception ex)
        {
            // A failing progress listener must not fail the download.
            EngineLog.Exception(ex);
        }
    }

    private DownloadProgress Snapshot() => new(PackageName, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
}
