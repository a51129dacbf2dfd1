/*
 * Chooses between the hand-run interleaved comparisons and BenchmarkDotNet by the first argument.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    /// <summary>"pairs [rounds] [downloads|activation|saves]..." runs <see cref="InterleavedPairs"/>; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "pairs")
        {
            // Rounds default to 9 and must be plain digits: a sign, a space or a comparison name
            // in that place throws.
            InterleavedPairs.Run(args.Length > 1 ? int.Parse(args[1], NumberStyles.None, CultureInfo.InvariantCulture) : 9, args.Skip(2).ToArray());
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
