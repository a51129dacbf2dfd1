/*
 * Runs eight lanes in parallel, each with its own account and data folder on shared in-process
 * services. A lane starts a child client, waits for its "ready" line, kills it after a random
 * delay and inspects both copies of the save, 13 times over. The folder and archive carry over
 * from one kill to the next, so every new client has to recover from what the last one left. A
 * final client syncs once and must report the version that the cloud then holds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SaveCrashChild;
using TestSupport;
using Xunit.Abstractions;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// Clients that keep saving, syncing and uploading are killed at random moments: after every
/// kill the local save and the cloud archive are complete saves of a written version, and the
/// next client's start-up sync (which must succeed before it reports ready) takes over.
/// </summary>
public sealed class CloudSyncCrashTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Eight lanes of 13 kills make 104 kills in one run.
    /// </summary>
    private const int Lanes = 8;
    private const int KillsPerLane = 13;
    private const int FillLength = 2 * 1024;
    private const int LongestDelayMicroseconds = 150_000;
    private static readonly TimeSpan ChildAnswerBound = TimeSpan.FromSeconds(60);

    private TapTapTestServices _services = null!;

    public async Task InitializeAsync() => _services = await TapTapTestServices.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

    [Fact]
    public async Task Killed_syncing_clients_leave_complete_saves_and_the_next_startup_sync_succeeds()
    {
        // Task.Run gives the lanes pool threads, because SpinFor blocks its thread and would
        // otherwise hold up the start of the next lane.
        var lanes = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLaneAsync(lane))));
        output.WriteLine($"{lanes.Sum(l => l.Kills)} kills; the cloud copy held the latest local version after {lanes.Sum(l => l.InStep)} of them.");
    }

    private async Task<(int Kills, int InStep)> RunLaneAsync(int lane)
    {
        using var folder = new TempFolder();
        var account = _services.TapTap.AddAccount("kill-" + lane);
        var save = folder.File("Saves", VaskTapCloudSaveRuntime.ComputeAccountFolderKey(account.UnionId), "s001", VaskTapCloudSaveRuntime.LocalSaveFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, SaveFixture.Build(1, FillLength));
        // Each lane has its own fixed seed, 3 for lane 0 and 104732 for lane 1, so the delays
        // repeat between runs although the point a kill hits does not.
        var random = new Random(104729 * lane + 3);
        var inStep = 0;

        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            var where = $"lane {lane}, kill {kill}";
            using (var child = StartClient("cloud", folder.Path, account.Name))
            {
                // Waiting for this line puts the kill after the start-up sync. A child that exits
                // without output yields null, which fails the check too.
                var first = await ReadLineAsync(child);
                Assert.True(first == "ready", $"{where}: the start-up sync did not succeed: {first}");
                SpinFor(random.Next(LongestDelayMicroseconds));
                child.Kill();
                // The files may be read once the process has ended; before that it could still be
                // writing.
                await child.WaitForExitAsync();
            }

            var local = SaveFixture.ReadComplete(File.ReadAllText(save));
            // A null result fails this pattern as well as a version of 0.
            Assert.True(local is > 0, $"{where}: the local save is torn or missing");
            // Single also proves that the kills did not leave a second archive behind.
            var main = Assert.Single(_services.TapTap.CloudArchives.ArchivesOf(account.OpenId));
            var cloud = SaveFixture.ReadComplete(Encoding.UTF8.GetString(_services.TapTap.CloudArchives.DataOf(account.OpenId, main.Uuid)!));
            Assert.True(cloud is > 0, $"{where}: the cloud archive is torn");
            // Counted but not asserted, since a kill between the local save and its upload rightly
            // leaves the cloud copy behind.
            inStep += cloud == local ? 1 : 0;
        }

        using (var last = StartClient("cloud-once", folder.Path, account.Name))
        {
            var answer = await ReadLineAsync(last);
            var main = Assert.Single(_services.TapTap.CloudArchives.ArchivesOf(account.OpenId));
            var cloud = SaveFixture.ReadComplete(Encoding.UTF8.GetString(_services.TapTap.CloudArchives.DataOf(account.OpenId, main.Uuid)!));
            Assert.Equal("synced " + cloud!.Value.ToString(CultureInfo.InvariantCulture), answer);
            await last.WaitForExitAsync();
        }

        return (KillsPerLane, inStep);
    }

    private Process StartClient(string mode, string dataFolder, string accountName) =>
        SaveChild.Start(null, mode, _services.Host.BaseAddress.ToString(), _services.Host.RootCertificatePath, dataFolder, accountName, FillLength.ToString(CultureInfo.InvariantCulture));

    private static async Task<string?> ReadLineAsync(Process child)
    {
        try
        {
            return await child.StandardOutput.ReadLineAsync().WaitAsync(ChildAnswerBound);
        }
        catch (TimeoutException)
        {
            child.Kill();
            // Returned as text instead of thrown, so the caller's assertion shows it next to the
            // lane and kill number.
            return "no answer within " + ChildAnswerBound;
        }
    }

    /// <summary>
    /// Spins because timer-based waits are too coarse for delays given in microseconds.
    /// </summary>
    private static void SpinFor(int microseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMicroseconds < microseconds)
        {
            Thread.SpinWait(32);
        }
    }
}
