using System.Text;
using BenchmarkDotNet.Attributes;
using VASK.AOT.Bootstrap;

namespace Benchmarks;

/// <summary>
/// A 10 MB save written through the store's atomic write (temporary file flushed to the disk,
/// swapped in with a backup) beside a plain overwrite of the same bytes flushed to the disk.
/// Both replace an existing file of the same size.
/// </summary>
public class AtomicWriteBenchmark
{
    private string _folder = "";
    private string _atomicPath = "";
    private string _plainPath = "";
    private string _text = "";
    private byte[] _bytes = [];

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
        _text = new StringBuilder(head).Append('q', VaskTapCloudSaveRuntime.MaxSaveBytes - head.Length - tail.Length).Append(tail).ToString();
        _bytes = Encoding.UTF8.GetBytes(_text);
        File.WriteAllBytes(_atomicPath, _bytes);
        File.WriteAllBytes(_plainPath, _bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainWriteAndFlush()
    {
        using var stream = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        stream.Write(_bytes);
        stream.Flush(flushToDisk: true);
    }

    [Benchmark]
    public void AtomicWrite() => VaskTapCloudSaveRuntime.WriteTextAtomically(_atomicPath, _text);
}
