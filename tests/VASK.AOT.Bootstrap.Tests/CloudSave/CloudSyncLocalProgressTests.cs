/*
 * Each test puts the local save, the cloud archive and the record of the last sync into a chosen
 * relation, runs a start-up sync and checks which content wins and which copy is kept. Synced
 * builds the common starting pair, and Restart plays the next start by binding the same account
 * again and syncing. The invalid saves without an archive start from a bare CloudSyncFixture
 * instead. Work completes only while frames are pumped, so the tests wait through the fixture and
 * do not block on tasks.
 */
using System.Text;
using Services.TapTap;
using VASK.AOT.Bootstrap.Tests.Startup;
using VASK.AOT.Bootstrap.Tests.TapTap;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// Start-up syncs where the local save holds what the cloud archive does not: progress made
/// after the last sync reaches the cloud, a real conflict keeps the local copy where no later
/// sync overwrites it, and a save that is not valid is kept aside instead of blocking start-up.
/// Each case starts from a pair synchronised with <see cref="SyncedJson"/> as revision 1.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class CloudSyncLocalProgressTests(TapServicesFixture services) : IClassFixture<TapServicesFixture>
{
    /// <summary>
    /// The three saves differ only in Gold, so the content found afterwards tells which side it
    /// came from.
    /// </summary>
    private const string SyncedJson = "{\"Version\":1,\"Gold\":10}";
    private const string LocalJson = "{\"Version\":1,\"Gold\":25}";
    private const string OtherDeviceJson = "{\"Version\":1,\"Gold\":40}";
    /// <summary>
    /// Cut off after the colon, so it does not parse as JSON.
    /// </summary>
    private const string NotASave = "{\"Version\":";

    /// <summary>
    /// A side counts as changed when it differs from SyncedJson. If just one side changed, its save
    /// wins. If both did, the cloud wins and the local save is kept as a copy, unless the two are
    /// equal.
    /// </summary>
    public static TheoryData<string, string?, bool, string, string?> StartupCases => new()
    {
        // case, local save at the start (none: deleted), cloud changed by another device,
        // the save both sides hold afterwards, the kept copy (".conflict-" or ".invalid-") and its content
        { "nothing changed", SyncedJson, false, SyncedJson, null },
        { "no local save", null, false, SyncedJson, null },
        { "only the cloud changed", SyncedJson, true, OtherDeviceJson, null },
        { "only the local save changed", LocalJson, false, LocalJson, null },
        { "both changed", LocalJson, true, OtherDeviceJson, ".conflict-" },
        { "the local save changed to no valid save", NotASave, false, SyncedJson, ".invalid-" },
        { "both changed to the same save", OtherDeviceJson, true, OtherDeviceJson, null },
    };

    [Theory]
    [MemberData(nameof(StartupCases))]
    public void The_next_start_keeps_what_only_the_device_holds(string why, string? local, bool cloudChanged, string expected, string? keptAs)
    {
        using var sync = Synced();
        WriteLocal(sync, local);
        if (cloudChanged)
        {
            // This swaps the data but leaves the archive's revision at 1, so the sync has to
            // notice the change by content and not by a higher revision.
            sync.Service.ReplaceData(sync.OpenId, sync.Main.Uuid, Encoding.UTF8.GetBytes(OtherDeviceJson));
        }

        Restart(sync);

        // Plain conditions are used so that a failure names the case and shows the content found.
        Assert.True(expected == File.ReadAllText(sync.SavePath), why + ": local " + File.ReadAllText(sync.SavePath));
        Assert.True(expected == sync.Data(sync.Main), why + ": cloud " + sync.Data(sync.Main));
        Assert.Equal(VaskTapCloudSaveRuntime.ComputeHash(expected), sync.StateOf("s001").LastSyncedPayloadHash);
        // Only local progress causes an upload, which raises the revision from 1 to 2. In the
        // other cases the archive is taken as it is or already matches.
        Assert.Equal(why == "only the local save changed" ? 2 : 1, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));
        AssertKept(sync, keptAs, local, why);

        // A second start finds both sides in step and changes nothing more.
        Restart(sync);
        Assert.Equal((expected, expected), (File.ReadAllText(sync.SavePath), sync.Data(sync.Main)));
        AssertKept(sync, keptAs, local, why);
    }

    [Fact]
    public void Progress_of_a_failed_pause_upload_survives_two_starts_and_reaches_the_cloud()
    {
        using var sync = Synced();
        File.WriteAllText(sync.SavePath, LocalJson);
        // Pausing the client starts an upload, and this makes that one fail. The log line is
        // awaited so that the failure is over before the restart.
        sync.Service.FailNext(sync.OpenId, TapTapCloudOperation.Upload);
        sync.Tap.Engine.SetApplicationPaused(true);
        sync.Tap.PumpUntil(() => sync.Tap.Log.Has("[VASK.CloudSave] Pause upload failed: "));

        // The first start has to deliver the progress, and the second must not put the older cloud
        // save back. Revision 2 shows that it was uploaded once.
        Restart(sync);
        Restart(sync);

        Assert.Equal((LocalJson, LocalJson), (File.ReadAllText(sync.SavePath), sync.Data(sync.Main)));
        Assert.Equal(2L, sync.Cloud.CurrentRevision);
    }

    [Fact]
    public void A_start_without_a_last_sync_takes_the_cloud_and_keeps_a_differing_local_save()
    {
        using var sync = Synced();
        // Without the state file nothing tells which side changed, so a differing local save is
        // treated as a conflict even though the cloud still holds the synced one.
        File.Delete(sync.Cloud.RuntimeStatePath);
        File.WriteAllText(sync.SavePath, LocalJson);

        Restart(sync);

        Assert.Equal(SyncedJson, File.ReadAllText(sync.SavePath));
        Assert.Equal(LocalJson, File.ReadAllText(Assert.Single(sync.KeptCopies(".conflict-"))));
    }

    [Fact]
    public void Conflict_copies_are_kept_up_to_five_the_oldest_dropped_first()
    {
        using var sync = Synced();
        var locals = new List<string>();
        // Both sides change in every round, so each of the seven starts is a conflict and makes a
        // copy.
        for (var round = 0; round < 7; round++)
        {
            var local = "{\"Version\":1,\"Round\":" + round + "}";
            locals.Add(local);
            File.WriteAllText(sync.SavePath, local);
            sync.Service.ReplaceData(sync.OpenId, sync.Main.Uuid, Encoding.UTF8.GetBytes("{\"Version\":1,\"Cloud\":" + round + "}"));
            Restart(sync);
        }

        // Of rounds 0 to 6 the copies of 0 and 1 are gone and 2 to 6 remain. KeptCopies sorts by
        // name, so this also requires names that sort in the order they were made.
        Assert.Equal(locals.Skip(2), sync.KeptCopies(".conflict-").Select(File.ReadAllText));
        Assert.Equal("{\"Version\":1,\"Cloud\":6}", File.ReadAllText(sync.SavePath));
        Assert.Equal(7, sync.Tap.Log.Lines.Count(l => l.Message.StartsWith("[VASK.CloudSave] The local save and the cloud archive both changed since the last sync", StringComparison.Ordinal)));
    }

    /// <summary>
    /// These fail validation in three ways: by syntax, by version and by being empty.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidSaves => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes(NotASave) },
        { "save version 0", Encoding.UTF8.GetBytes("{\"Version\":0}") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(InvalidSaves))]
    public void A_local_save_that_is_not_valid_without_an_archive_is_kept_aside_and_the_pair_starts_new(string why, byte[] content)
    {
        // Synced is not used here because it would leave an archive and a last sync behind.
        using var sync = new CloudSyncFixture(services.Services);
        File.WriteAllBytes(sync.SavePath, content);

        sync.Await(sync.Cloud.SyncOnBootAsync());

        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady, why);
        // The unusable save must not stop the start. The runtime becomes ready and waits for a new
        // account to be set up.
        Assert.True(sync.Cloud.NewAccountInitializationPending);
        Assert.False(File.Exists(sync.SavePath));
        // The bytes are compared, so the copy must be the untouched file and not a rewritten text.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(sync.KeptCopies(".invalid-"))));
        // Nothing may have been uploaded, neither by the record nor in the service.
        Assert.False(sync.StateOf("s001").HasServerSave);
        Assert.Empty(sync.Archives);
        Assert.True(sync.Tap.Log.Has("[VASK.CloudSave] The local save is not a valid save and there is no cloud archive"));
    }

    private static void WriteLocal(CloudSyncFixture sync, string? local)
    {
        if (local is null)
        {
            File.Delete(sync.SavePath);
        }
        else
        {
            File.WriteAllText(sync.SavePath, local);
        }
    }

    /// <summary>
    /// Looks for both kinds of copy each time. A null keptAs matches neither marker, so then no
    /// copy at all may exist, and otherwise there is exactly one, holding the local save.
    /// </summary>
    private static void AssertKept(CloudSyncFixture sync, string? keptAs, string? local, string why)
    {
        foreach (var marker in new[] { ".conflict-", ".invalid-" })
        {
            var kept = sync.KeptCopies(marker);
            if (marker == keptAs)
            {
                Assert.True(local == File.ReadAllText(Assert.Single(kept)), why);
            }
            else
            {
                Assert.True(kept.Length == 0, why + ": kept " + string.Join(", ", kept));
            }
        }
    }

    /// <summary>A new start of the client on the same folder: the pair bound again and synchronised.</summary>
    private static void Restart(CloudSyncFixture sync)
    {
        // Binding reads the state file again, so changes a test made to it on disk take effect.
        // The component itself stays the same object.
        sync.Bind();
        sync.Await(sync.Cloud.SyncOnBootAsync());
    }

    /// <summary>
    /// The new account has no archive, so the first sync uploads the local save as revision 1. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private CloudSyncFixture Synced()
    {
        var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, SyncedJson);
        sync.Await(sync.Cloud.SyncOnBootAsync());
        // Stops here if the starting point is wrong, since the later checks count revisions from
        // 1.
        Assert.Equal(1L, sync.Cloud.CurrentRevision);
        return sync;
    }
}
