/*
 * Parallel lanes each start a writer child again and again in a temporary folder of their own and
 * kill it after a random delay. RunLane writes version 1 itself, then after each kill reads the
 * save back, compares it with the last version it saw and carries the new one into the next round.
 * The counts the lanes return are printed, not asserted, since they depend on timing.
 */
using System.Diagnostics;
using System.Globalization;
using SaveCrashChild;
using TestSupport;
using Xunit.Abstractions;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// Writer processes killed at random moments: after every kill the save must be complete, of a
/// version that was written, and not older than before the kill.
/// </summary>
public sealed class AtomicWriteCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// 14 lanes of 15 kills give 210 kills in a run.
    /// </summary>
    private const int Lanes = 14;
    private const int KillsPerLane = 15;
    private const int FillLength = 64 * 1024;
    private const int LongestDelayMicroseconds = 20_000;

    [Fact]
    public async Task Killed_writers_never_leave_a_torn_or_missing_save_or_stale_temporary_files()
    {
        var lanes = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(lane))));

        output.WriteLine(
            $"{lanes.Sum(l => l.Kills)} kills; {lanes.Sum(l => l.MidWrite)} left a temporary file in flight; " +
            $"{lanes.Sum(l => l.Unchanged)} came before a further version was in place.");
    }

    private static (int Kills, int MidWrite, int Unchanged) RunLane(int lane)
    {
        using var folder = new TempFolder();
        var path = folder.File(VaskTapCloudSaveRuntime.LocalSaveFileName);
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, SaveFixture.Build(1, FillLength));
        // The seed is fixed by the lane, 17 for lane 0 and 7936 for lane 1, so the delays repeat
        // between runs, though the point each kill hits does not.
        var random = new Random(7919 * lane + 17);
        var last = 1;
        var midWrite = 0;
        var unchanged = 0;

        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            var where = $"lane {lane}, kill {kill}";
            using (var child = SaveChild.Start(null, "loop", path, FillLength.ToString(CultureInfo.InvariantCulture)))
            {
                // The delay counts from this line. It can be zero, and the version check below
                // still demands a newer save, so the child must have put one in place before it
                // reports ready.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                SpinFor(random.Next(LongestDelayMicroseconds));
                child.Kill();
                child.WaitForExit();
            }

            Assert.True(File.Exists(path), $"{where}: the save is missing");
            var version = SaveFixture.ReadComplete(File.ReadAllText(path));
            Assert.True(version is not null, $"{where}: the save is torn");
            Assert.True(version > last, $"{where}: version {version} after {last}");
            // After version 4, finding 5 counts here, while 6 or more means the loop got further
            // before the kill.
            unchanged += version == last + 1 ? 1 : 0;
            last = version.Value;

            if (File.Exists(path + ".bak"))
            {
                Assert.True(SaveFixture.ReadComplete(File.ReadAllText(path + ".bak")) is not null, $"{where}: the backup is torn");
            }

            // Only the write that was cut short may have left its temporary file.
            var temporary = folder.FileNames().Count(name => name.Contains(".tmp.", StringComparison.Ordinal));
            Assert.True(temporary <= 1, $"{where}: {temporary} temporary files");
            midWrite += temporary;
        }

        // One undisturbed write must clear what the last kill left, so just the save and its
        // backup remain.
        VaskTapCloudSaveRuntime.WriteTextAtomically(path, SaveFixture.Build(last + 1, FillLength));
        Assert.Equal([VaskTapCloudSaveRuntime.LocalSaveFileName, VaskTapCloudSaveRuntime.LocalSaveFileName + ".bak"], folder.FileNames());
        return (KillsPerLane, midWrite, unchanged);
    }

    private static void SpinFor(int microseconds)
    {
        // Delays are below 20 ms, too short for the coarse steps of a sleep, so this spins on the
        // clock.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMicroseconds < microseconds)
        {
            Thread.SpinWait(32);
        }
    }
}
