/*
 * Runs the start-up sync and checks what it leaves in four places: the local save file with its
 * backup copies, the runtime state file, the archives held by the in-process service, and the
 * runtime's ready flag. Each test builds its own CloudSyncFixture, seeds local or cloud data
 * first, then drives SyncOnBootAsync to its end through Await or Failure before asserting.
 * IsRuntimeReady is static, so it is shared beyond one fixture; the boot collection groups the
 * tests that touch such state. Payloads carry different Version numbers, so the text of the save
 * file tells which source won.
 */
using System.Text;
using System.Text.Json;
using VASK.AOT.Bootstrap.Tests.Startup;
using VASK.AOT.Bootstrap.Tests.TapTap;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>The start-up decision against the in-process TapTap service.</summary>
[Collection(BootCollection.Name)]
public sealed class CloudSyncStartupTests(TapServicesFixture services) : IClassFixture<TapServicesFixture>
{
    /// <summary>
    /// The two payloads differ in version and text, so a comparison shows which one a file holds;
    /// Version 3 also reappears as SaveVersion in the uploaded archive's metadata.
    /// </summary>
    private const string LocalJson = "{\"Version\":3,\"From\":\"local\"}";
    private const string CloudJson = "{\"Version\":7,\"From\":\"cloud\"}";

    /// <summary>
    /// The archive has revision 4, and the result is the larger of that and the state's: 0 gives 4,
    /// while 9 stays 9. The cloud payload replaces the local save in both cases, even where the
    /// local revision is ahead.
    /// </summary>
    [Theory]
    [InlineData(0L, 4L)]
    [InlineData(9L, 9L)]
    public void A_main_archive_replaces_the_local_save_and_the_state_keeps_the_higher_revision(long stateRevision, long expectedRevision)
    {
        using var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, LocalJson);
        sync.Cloud.State!.Revision = stateRevision;
        // Puts the seeded revision on disk as well as in memory, so both agree before the sync
        // starts.
        sync.Cloud.WriteRuntimeState();
        // The payload starts with a byte order mark. File.ReadAllText drops such a mark by itself,
        // so it is the hash comparison further down that shows the mark was removed before
        // hashing.
        var archive = sync.AddArchive("\uFEFF" + CloudJson, revision: 4);

        sync.Await(sync.Cloud.SyncOnBootAsync());

        Assert.Equal(CloudJson, File.ReadAllText(sync.SavePath));
        // The replaced local save must survive as a backup beside the new one.
        Assert.Equal(LocalJson, File.ReadAllText(sync.SavePath + ".before-cloud"));
        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady);
        Assert.Equal((expectedRevision, true, false), (sync.Cloud.CurrentRevision, sync.Cloud.HasServerSave, sync.Cloud.NewAccountInitializationPending));
        var state = sync.Cloud.ReadRuntimeState();
        Assert.Equal((archive.Uuid, archive.FileId, VaskTapCloudSaveRuntime.ComputeHash(CloudJson)), (state.ArchiveUuid, state.ArchiveFileId, state.LastSyncedPayloadHash));
        // Taking over a cloud save must not upload a second archive.
        Assert.Single(sync.Archives);
    }

    [Fact]
    public void A_local_save_without_an_archive_becomes_the_first_archive_with_revision_1()
    {
        using var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, LocalJson);

        sync.Await(sync.Cloud.SyncOnBootAsync());

        var archive = sync.Main;
        Assert.Equal((LocalJson, "Quendry main progress"), (sync.Data(archive), archive.Summary));
        // The metadata is compared by property order as well as by content, so adding, renaming or
        // reordering a field fails here.
        var extra = JsonSerializer.Deserialize<JsonElement>(archive.Extra);
        Assert.Equal(
            ["Version", "SaveVersion", "Revision", "SavedAtUnixSeconds", "PayloadHash", "Platform", "ServerId"],
            extra.EnumerateObject().Select(p => p.Name));
        // Version 2 belongs to the metadata itself, while SaveVersion 3 is taken from the Version
        // inside LocalJson. The hash covers the uploaded text.
        Assert.Equal((2, 3, 1L, VaskTapCloudSaveRuntime.ComputeHash(LocalJson), "s001"),
            (extra.GetProperty("Version").GetInt32(), extra.GetProperty("SaveVersion").GetInt32(), extra.GetProperty("Revision").GetInt64(), extra.GetProperty("PayloadHash").GetString(), extra.GetProperty("ServerId").GetString()));
        Assert.DoesNotContain(' ', archive.Extra);
        Assert.Equal((1L, true, false, true), (sync.Cloud.CurrentRevision, sync.Cloud.HasServerSave, sync.Cloud.NewAccountInitializationPending, VaskTapCloudSaveRuntime.IsRuntimeReady));
        Assert.Equal(LocalJson, File.ReadAllText(sync.SavePath));
        // The upload goes through temporary files, and none may remain once it has succeeded.
        Assert.Empty(sync.UploadFiles());
    }

    [Fact]
    public void Neither_an_archive_nor_a_local_save_starts_a_new_account_without_writing_a_save()
    {
        using var sync = new CloudSyncFixture(services.Services);

        sync.Await(sync.Cloud.SyncOnBootAsync());

        Assert.True(sync.Cloud.NewAccountInitializationPending);
        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady);
        Assert.False(File.Exists(sync.SavePath));
        var state = sync.Cloud.ReadRuntimeState();
        // The pending flag and the account hash must also reach the state file, not just memory,
        // so that a later start can read them.
        Assert.Equal((false, true, sync.Cloud.AccountIdentityHash), (state.HasServerSave, state.NewAccountInitializationPending, state.AccountIdentityHash));
        Assert.Empty(sync.Archives);
    }

    [Fact]
    public void A_state_of_another_account_resets_the_local_save_and_keeps_a_copy()
    {
        using var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, LocalJson);
        // The hash "ANOTHER" does not match the bound account, which marks both the state and the
        // save beside it as foreign.
        File.WriteAllText(sync.Cloud.RuntimeStatePath, "{\"Revision\":6,\"ArchiveUuid\":\"old\",\"AccountIdentityHash\":\"ANOTHER\",\"HasServerSave\":true}");
        // Binding follows the write so that the foreign state file is already there when the
        // account is bound.
        sync.Bind();

        sync.Await(sync.Cloud.SyncOnBootAsync());

        // The save is reset to a bare version 1 document instead of being deleted, and the former
        // account's progress is kept only in the copy. Nothing of it may be uploaded to the new
        // account, hence the empty archive list below.
        Assert.Equal("{\"Version\":1}", File.ReadAllText(sync.SavePath));
        Assert.Equal(LocalJson, File.ReadAllText(sync.SavePath + ".before-account-switch"));
        Assert.True(sync.Cloud.NewAccountInitializationPending);
        var state = sync.Cloud.ReadRuntimeState();
        Assert.Equal((0L, "", false, true, sync.Cloud.AccountIdentityHash), (state.Revision, state.ArchiveUuid, state.HasServerSave, state.NewAccountInitializationPending, state.AccountIdentityHash));
        Assert.Empty(sync.Archives);
    }

    /// <summary>
    /// The last value is the index of the expected winner in listing order. Revision outranks
    /// modification time: in the first row (5, 100) beats (3, 900), so index 1 wins. On a full tie
    /// the archive listed first is kept.
    /// </summary>
    public static TheoryData<string, (long Revision, long Modified)[], int> MainArchiveChoices => new()
    {
        { "revision 5 listed second", [(3, 900), (5, 100)], 1 },
        { "revision 5 listed first", [(5, 100), (3, 900)], 0 },
        { "equal revisions, later modification second", [(4, 100), (4, 200)], 1 },
        { "equal revisions, later modification first", [(4, 200), (4, 100)], 0 },
        { "full tie", [(4, 100), (4, 100)], 0 },
    };

    [Theory]
    [MemberData(nameof(MainArchiveChoices))]
    public void The_main_archive_is_the_highest_revision_then_the_latest_and_other_names_are_never_touched(string why, (long Revision, long Modified)[] archives, int winner)
    {
        using var sync = new CloudSyncFixture(services.Services);
        // Revision 50 and time 5000 beat all the candidates, so its name is the sole reason this
        // archive may not be chosen.
        var other = sync.AddArchive("{\"Version\":99}", revision: 50, modifiedTime: 5000, name: "quendry_s002_main");
        // Each payload's Version is its index plus one, so the save file reveals the choice:
        // winner 1 leaves {"Version":2}.
        var added = archives.Select((a, i) => sync.AddArchive("{\"Version\":" + (i + 1) + "}", a.Revision, a.Modified)).ToArray();

        sync.Await(sync.Cloud.SyncOnBootAsync());
        Assert.True("{\"Version\":" + (winner + 1) + "}" == File.ReadAllText(sync.SavePath), why);

        // The upload must update the archive chosen at start-up instead of adding one, with its
        // revision raised by one, for example from 5 to 6.
        sync.Await(sync.Cloud.UploadJsonAsync("{\"Version\":42}"));
        var after = sync.Archives;
        var updated = Assert.Single(after, a => a.Uuid == added[winner].Uuid);
        Assert.Equal(archives[winner].Revision + 1, VaskTapCloudSaveRuntime.GetRevision(updated.Extra));
        Assert.Equal("{\"Version\":42}", Encoding.UTF8.GetString(sync.Service.DataOf(sync.OpenId, updated.Uuid)!));
        Assert.Equal(other, Assert.Single(after, a => a.Name == "quendry_s002_main"));
        // The foreign archive may not even be downloaded; matching is done on the listed name.
        Assert.Equal(0, sync.Service.DownloadsOf(sync.OpenId, other.Uuid));
        // The losing candidates must stay exactly as they were added, in the same order.
        Assert.Equal(added.Where((_, i) => i != winner), after.Where(a => a.Name == CloudSyncFixture.ArchiveName && a.Uuid != updated.Uuid));
    }

    /// <summary>
    /// Each row breaks one rule and expects that rule's own message, so a check that fires for the
    /// wrong reason is noticed.
    /// </summary>
    public static TheoryData<string, byte[], string> BadArchives => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{\"Version\":"), "The cloud save data is not valid JSON." },
        { "save version 0", Encoding.UTF8.GetBytes("{\"Version\":0}"), "The cloud save data has an invalid save version." },
        { "empty", [], "The cloud archive returned no save data." },
        { "over 10485760 bytes", OversizedSave(), "The cloud save is larger than the TapTap limit." },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_main_archive_that_cannot_be_used_fails_the_sync_and_changes_nothing_here(string why, byte[] data, string message)
    {
        using var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, LocalJson);
        var archive = sync.AddArchive(data, revision: 2);

        var error = sync.Failure(sync.Cloud.SyncOnBootAsync());

        Assert.True(message == error.Message, why + ": " + error.Message);
        Assert.Equal(LocalJson, File.ReadAllText(sync.SavePath));
        Assert.False(File.Exists(sync.SavePath + ".before-cloud"));
        // No state may be written for a failed sync, or the next start would take the unusable
        // archive as already synced.
        Assert.False(File.Exists(sync.Cloud.RuntimeStatePath));
        Assert.False(VaskTapCloudSaveRuntime.IsRuntimeReady);

        // Not ready, so a pause uploads nothing over the archive.
        sync.Tap.Engine.SetApplicationPaused(true);
        // Gives an upload started by the pause several frames to show itself before the archive is
        // compared.
        sync.Tap.Frames(5);
        Assert.Equal(archive, sync.Main);
    }

    [Fact]
    public void A_failing_list_is_wrapped_as_a_failed_startup_sync()
    {
        using var sync = new CloudSyncFixture(services.Services);
        // The fault hits one list call, so the second sync in this test succeeds and shows that a
        // failed start can be retried on the same component.
        sync.Service.FailNext(sync.OpenId, Services.TapTap.TapTapCloudOperation.List);

        var error = sync.Failure(sync.Cloud.SyncOnBootAsync());

        Assert.Equal("TapTap cloud save startup sync failed.", error.Message);
        Assert.IsType<Platform.TapTap.TapException>(error.InnerException);
        Assert.False(VaskTapCloudSaveRuntime.IsRuntimeReady);
        sync.Await(sync.Cloud.SyncOnBootAsync());
        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady);
    }

    /// <summary>
    /// Builds a valid save one byte over the limit, 10485761 bytes. The rest is filled with spaces,
    /// which JSON allows after the document, so size is the only rule it breaks.
    /// </summary>
    private static byte[] OversizedSave()
    {
        var bytes = new byte[VaskTapCloudSaveRuntime.MaxSaveBytes + 1];
        Array.Fill(bytes, (byte)' ');
        "{\"Version\":1}"u8.CopyTo(bytes);
        return bytes;
    }
}
