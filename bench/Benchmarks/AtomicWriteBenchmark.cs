using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using VASK.AOT.Bootstrap;

namespace Benchmarks;

/// <summary>
/// A save of <see cref="SaveBytes"/> written through the store's atomic write (temporary file
/// flushed to the disk, swapped in with a backup) beside a plain overwrite flushed to the disk.
/// Both start from the save text and encode it the same way (UTF-8 into a pooled buffer), and
/// both replace an existing file of the same size, so the ratio is the cost of the swap and the
/// backup. The largest save a player may have hides a fixed cost behind its write; a 1 MiB save
/// shows it.
/// </summary>
[MemoryDiagnoser]
public class AtomicWriteBenchmark
{
    /// <summary>The sizes measured: 1 MiB and the largest save.</summary>
    public static readonly int[] Sizes = [1024 * 1024, VaskTapCloudSaveRuntime.MaxSaveBytes];

    private string _folder = "";
    private string _atomicPath = "";
    private string _plainPath = "";
    private string _text = "";

    /// <summary>The save's length in UTF-8 bytes.</summary>
    [ParamsSource(nameof(Sizes))]
    public int SaveBytes { get; set; } = VaskTapCloudSaveRuntime.MaxSaveBytes;

    [GlobalSetup]
    public void Setup()
    {
        // Beside the benchmark's working folder rather than in the temporary folder, which may
        // live in memory and would make the flush free.
        _folder = Path.Combine(Environment.CurrentDirectory, "atomic-write-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _atomicPath = Path.Combine(_folder, "atomic.json");
        _plainPath = Path.Combine(_folder, "plain.json");

        const string head = "{\"Version\":7,\"Data\":\"";
        const string tail = "\"}";
        _text = new StringBuilder(head).Append('q', SaveBytes - head.Length - tail.Length).Append(tail).ToString();
        var bytes = Encoding.UTF8.GetBytes(_text);
        File.WriteAllBytes(_atomicPath, bytes);
        File.WriteAllBytes(_plainPath, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainWriteAndFlush()
    {
        var encoding = VaskTapCloudSaveRuntime.Utf8NoBom;
        var buffer = ArrayPool<byte>.Shared.Rent(encoding.GetByteCount(_text));
        try
        {
            var length = encoding.GetBytes(_text, buffer);
            using var stream = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            stream.Write(buffer, 0, length);
            stream.Flush(flushToDisk: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    [Benchmark]
    public void AtomicWrite() => VaskTapCloudSaveRuntime.WriteTextAtomically(_atomicPath, _text);
}
