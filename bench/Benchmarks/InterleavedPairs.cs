/*
 * Runs the benchmark classes by hand, without BenchmarkDotNet, and prints comparisons that hold up
 * on a busy machine. Run checks the requested names and starts the chosen comparisons one after
 * another. Each comparison sets up its benchmark, describes its sides as named functions that
 * return milliseconds, hands them to Measure, prints the results and cleans up even on failure.
 * Measure returns one list of times per side, in the order the sides were declared, and entry n of
 * every list comes from round n. The ratios depend on both of those orders.
 */
using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// "pairs [rounds] [downloads|download-account|activation|saves]...": the download, activation and
/// atomic-write comparisons (or only those named) measured as interleaved rounds (one run of each side per round, the order turning from
/// round to round), so that load from other work on the machine falls on both sides alike; prints
/// the medians and the median of the per-round ratios.
/// </summary>
public static class InterleavedPairs
{
    /// <param name="rounds">Rounds of the download comparison; the shorter ones run at least 15.</param>
    /// <param name="only">
    /// The comparisons to run ("downloads", "activation", "saves"; none runs them all), and
    /// "download-account": the transport ceiling with each cost of the verified download added alone.
    /// </param>
    public static void Run(int rounds, IReadOnlyCollection<string> only)
    {
        string[] known = ["downloads", "download-account", "activation", "saves"];
        // Rejects a misspelt name before any setup, so a long run is not spent on only part of
        // what was asked for.
        if (only.FirstOrDefault(name => !known.Contains(name)) is { } unknown)
        {
            throw new ArgumentException($"'{unknown}' is no comparison: {string.Join(", ", known)}.", nameof(only));
        }

        // An empty selection means all the regular comparisons. The account does not go through
        // this test, so it runs only when named.
        bool Runs(string name) => only.Count == 0 || only.Contains(name);
        Console.WriteLine($"Interleaved rounds: {rounds}; load average before: {LoadAverage()}");
        if (Runs("downloads"))
        {
            Downloads(rounds);
        }

        if (only.Contains("download-account"))
        {
            DownloadAccount(rounds);
        }

        if (Runs("activation"))
        {
            // These runs are short and noisier, so they get a floor: 9 requested rounds become 15,
            // while 20 stay 20.
            Activations(Math.Max(rounds, 15));
        }

        if (Runs("saves"))
        {
            foreach (var size in AtomicWriteBenchmark.Sizes)
            {
                AtomicWrites(size, Math.Max(rounds, 15));
            }
        }

        Console.WriteLine($"Load average after: {LoadAverage()}");
    }

    private static void Downloads(int rounds)
    {
        var bench = new ContentDownloadBenchmarks();
        bench.Setup();
        try
        {
            // The positions matter below: times[0] is the baseline, times[1] the verified download
            // and times[2] the ceiling. The cache is renewed through Time's setup argument, so
            // deleting 200 MiB is not timed.
            var sides = new (string Name, Func<double> Measure)[]
            {
                ("like-for-like baseline", () => Time(bench.FreshCache, () => bench.LikeForLikeIntoEmptyCache().GetAwaiter().GetResult())),
                ("verified (package manager)", () => Time(bench.FreshCache, () => bench.VerifiedIntoEmptyCache().GetAwaiter().GetResult())),
                ("transport ceiling", () => Time(null, () => bench.TransportCeiling().GetAwaiter().GetResult())),
            };
            var times = Measure(sides, rounds);
            var mib = ContentDownloadBenchmarks.TotalBytes / (1024.0 * 1024.0);
            Console.WriteLine("Download of 200 x 1 MiB, 10 at a time:");
            for (var i = 0; i < sides.Length; i++)
            {
                // Throughput comes from the median time: 200 MiB in a median of 2,000 ms prints as
                // 100 MiB/s.
                Console.WriteLine($"  {sides[i].Name,-28} median {Median(times[i]),7:0.0} ms  {mib / (Median(times[i]) / 1000),7:0} MiB/s  ({string.Join(" ", times[i].Select(t => t.ToString("0", CultureInfo.InvariantCulture)))})");
            }

            // Throughput ratios: how much of the other side's throughput the verified download reaches.
            Console.WriteLine($"  verified / like-for-like throughput: median {Median(Ratios(times[0], times[1])):0.00}  ({Join(Ratios(times[0], times[1]))})");
            // Throughput is the inverse of time, so the other side's time is the numerator. A
            // ceiling of 1,000 ms against a verified 1,250 ms gives 0.80, meaning 80% of the
            // ceiling's throughput.
            Console.WriteLine($"  verified / transport ceiling throughput: median {Median(Ratios(times[2], times[1])):0.00}  ({Join(Ratios(times[2], times[1]))})");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void DownloadAccount(int rounds)
    {
        var bench = new ContentDownloadBenchmarks();
        bench.Setup();
        try
        {
            // The ceiling must stay first, since the shares below divide its times by those of the
            // other sides.
            var sides = new (string Name, Func<double> Measure)[]
            {
                ("transport ceiling", () => Time(null, () => bench.TransportCeiling().GetAwaiter().GetResult())),
                ("+ fresh connections", () => Time(bench.FreshCache, () => bench.TransportWith(freshConnections: true, hash: false, write: false).GetAwaiter().GetResult())),
                ("+ SHA-256", () => Time(bench.FreshCache, () => bench.TransportWith(freshConnections: false, hash: true, write: false).GetAwaiter().GetResult())),
                ("+ part files written", () => Time(bench.FreshCache, () => bench.TransportWith(freshConnections: false, hash: false, write: true).GetAwaiter().GetResult())),
                ("+ SHA-256 and part files", () => Time(bench.FreshCache, () => bench.TransportWith(freshConnections: false, hash: true, write: true).GetAwaiter().GetResult())),
                ("verified (package manager)", () => Time(bench.FreshCache, () => bench.VerifiedIntoEmptyCache().GetAwaiter().GetResult())),
            };
            var cpu = sides.Select(_ => new List<double>()).ToArray();
            // Wraps each side to record processor time beside elapsed time. The figure covers the
            // whole process, including the in-process host, and also the cache renewal and garbage
            // collection that Time leaves out of its clock. The warm-up run is recorded too, so
            // cpu[i] holds one value more than times[i] and the two must not be paired by index.
            var measured = sides.Select((side, i) => (side.Name, (Func<double>)(() =>
            {
                var before = Environment.CpuUsage.TotalTime;
                var time = side.Measure();
                cpu[i].Add((Environment.CpuUsage.TotalTime - before).TotalMilliseconds);
                return time;
            }))).ToArray();
            var times = Measure(measured, rounds);
            Console.WriteLine("Where the verified download's time goes (200 x 1 MiB, 10 at a time; throughput as a share of the ceiling's):");
            for (var i = 0; i < sides.Length; i++)
            {
                Console.WriteLine($"  {sides[i].Name,-28} median {Median(times[i]),7:0.0} ms  share {Median(Ratios(times[0], times[i])):0.00}  process CPU {Median(cpu[i]),5:0} ms  ({Join(Ratios(times[0], times[i]))})");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Activations(int rounds)
    {
        // One activation is short, so five are timed together and the sum is divided: 50 ms for
        // the batch is reported as 10 ms.
        const int repeats = 5;
        var small = new ContentActivationBenchmarks { FileCount = 2000 };
        var large = new ContentActivationBenchmarks { FileCount = 20000 };
        // Both sizes stay set up together so that rounds can alternate between them; their root
        // folders have different random names and do not collide.
        small.Setup();
        large.Setup();
        try
        {
            void Activate(ContentActivationBenchmarks bench)
            {
                for (var i = 0; i < repeats; i++)
                {
                    bench.ActivateWarm().GetAwaiter().GetResult();
                }
            }

            var sides = new (string Name, Func<double> Measure)[]
            {
                ("2,000 files", () => Time(null, () => Activate(small)) / repeats),
                ("20,000 files", () => Time(null, () => Activate(large)) / repeats),
            };
            var times = Measure(sides, rounds);
            Console.WriteLine("Warm manifest activation and the nothing-missing check:");
            for (var i = 0; i < sides.Length; i++)
            {
                Console.WriteLine($"  {sides[i].Name,-28} median {Median(times[i]),7:0.00} ms  ({string.Join(" ", times[i].Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))})");
            }

            // The file count grows tenfold, so a ratio near 10 means the time grows in step with
            // it; 40 ms against 4 ms prints 10.00. A ratio well above that points to faster
            // growth.
            Console.WriteLine($"  20,000 / 2,000 time: median {Median(Ratios(times[1], times[0])):0.00}  ({Join(Ratios(times[1], times[0]))})");
        }
        finally
        {
            small.Cleanup();
            large.Cleanup();
        }
    }

    private static void AtomicWrites(int size, int rounds)
    {
        var bench = new AtomicWriteBenchmark { SaveBytes = size };
        bench.Setup();
        try
        {
            // No setup is needed between runs, because each side replaces its own existing file
            // with the same text.
            var sides = new (string Name, Func<double> Measure)[]
            {
                ("plain write and flush", () => Time(null, bench.PlainWriteAndFlush)),
                ("atomic write", () => Time(null, bench.AtomicWrite)),
            };
            var times = Measure(sides, rounds);
            Console.WriteLine($"Save of {size / (1024.0 * 1024.0):0.#} MiB from its text (load average {LoadAverage()}):");
            for (var i = 0; i < sides.Length; i++)
            {
                Console.WriteLine($"  {sides[i].Name,-28} median {Median(times[i]),7:0.00} ms  {Spread(times[i], "0.00")}");
            }

            // Time over time here, not throughput: 6 ms atomic against 4 ms plain gives 1.50, so
            // higher means a dearer atomic write.
            var ratios = Ratios(times[1], times[0]);
            Console.WriteLine($"  atomic / plain time: median {Median(ratios):0.00}  {Spread(ratios, "0.00")}");
            // Longer runs skip the per-round list to keep the output readable; the median and the
            // spread are still printed.
            if (rounds <= 41)
            {
                Console.WriteLine($"  per round: {Join(ratios)}");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>One warm-up run of each side, then the rounds; the start side turns each round.</summary>
    private static List<double>[] Measure((string Name, Func<double> Measure)[] sides, int rounds)
    {
        // The results of this pass are dropped, so first-run costs such as JIT compilation and
        // opening connections stay out of the lists.
        foreach (var side in sides)
        {
            side.Measure();
        }

        var times = sides.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < sides.Length; k++)
            {
                // With three sides, round 0 runs 0, 1, 2, round 1 runs 1, 2, 0 and round 2 runs 2,
                // 0, 1, so no side always follows the same idle gap or goes first. Storing by side
                // index keeps the lists in declared order whatever the running order.
                var i = (round + k) % sides.Length;
                times[i].Add(sides[i].Measure());
            }
        }

        return times;
    }

    private static double Time(Action? setup, Action work)
    {
        // Setup and a full collection come before the clock starts, so one side's garbage is less
        // likely to be collected on the next side's time.
        setup?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Pairs the values by round, so both lists must come from the same Measure call. Load that
    /// slows a whole round largely cancels out within its ratio.
    /// </summary>
    private static double[] Ratios(List<double> numerator, List<double> denominator) =>
        numerator.Zip(denominator, (a, b) => a / b).ToArray();

    private static double Median(IEnumerable<double> values)
    {
        // Needs at least one value. Nine values give the one at index 4; four give the mean of
        // those at indexes 1 and 2.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The middle half and the whole range of the rounds: with the disk shared, single rounds
    /// wait for other writers' flushes, and the quartiles say how far that moved the median.
    /// </summary>
    private static string Spread(IReadOnlyCollection<double> values, string format)
    {
        var sorted = values.Order().ToArray();
        string F(double value) => value.ToString(format, CultureInfo.InvariantCulture);
        // The quartiles are picked by index without interpolation: 15 sorted values use indexes 3
        // and 11. Like Median, this needs at least one value.
        return $"(middle half {F(sorted[sorted.Length / 4])}–{F(sorted[(3 * sorted.Length) / 4])}, all {F(sorted[0])}–{F(sorted[^1])})";
    }

    private static string Join(IEnumerable<double> values) => string.Join(" ", values.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)));

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the Linux load averages over 1, 5 and 15 minutes. Where
            // the file does not exist the read throws an IOException, and the run goes on with
            // "unknown".
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
