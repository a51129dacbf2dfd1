/*
 * Covers the state file kept beside the local save, and the copies made before that save is
 * replaced. Tests usually bind "acc" on "s001", change the state through the component, then call
 * Restart and bind again, because binding is what loads the state file for a pair. The stored
 * identity hash decides whether a restored flag may be trusted for the bound pair. Save backups
 * are checked by comparing file contents after repeated calls, since the second call is where
 * overwriting shows.
 */
using System.Text.Json;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

public sealed class CloudSaveStateTests
{
    /// <summary>
    /// Version 3 differs from the version 1 save that a reset writes, so file contents tell which
    /// of the two is present.
    /// </summary>
    private const string Json = "{\"Version\":3}";

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void New_account_flag_is_restored_only_for_the_owning_identity(bool sameOwner, bool pending, bool expected)
    {
        using var store = new StoreFixture();
        // The foreign owner differs in the account alone, so its hash differs while the file still
        // lies in the folder of "acc".
        var owner = sameOwner ? VaskTapCloudSaveRuntime.ComputeIdentityHash("acc", "s001") : VaskTapCloudSaveRuntime.ComputeIdentityHash("other", "s001");
        var folder = store.File("Saves", VaskTapCloudSaveRuntime.ComputeAccountFolderKey("acc"), "s001");
        Directory.CreateDirectory(folder);
        // The file has to exist before SetPlayerIdentity runs, since the binding reads it. It
        // holds just two keys, and the others take their defaults.
        File.WriteAllText(Path.Combine(folder, "CloudSaveState.json"), JsonSerializer.Serialize(new { AccountIdentityHash = owner, NewAccountInitializationPending = pending }));

        store.Runtime.SetPlayerIdentity("acc", "s001");

        Assert.Equal(expected, store.Runtime.NewAccountInitializationPending);
        // A state file with another identity's hash is reported as a different account, even when
        // the pending flag in it is ignored.
        Assert.Equal(!sameOwner, store.Runtime.IsBoundToDifferentAccount());
    }

    [Fact]
    public void The_state_is_written_indented_in_key_order_and_read_back_after_a_restart()
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");

        store.Runtime.UpdateSyncedState(4, "uuid-1", "file-1", Json);

        // Trimming makes the check independent of the indent width, but it still needs one
        // property per line.
        var lines = File.ReadAllLines(store.Runtime.RuntimeStatePath).Select(l => l.Trim()).ToArray();
        string[] keys = ["Version", "Revision", "ArchiveUuid", "ArchiveFileId", "AccountIdentityHash", "HasServerSave", "NewAccountInitializationPending", "LastSyncedPayloadHash", "LastSyncedUnixSeconds"];
        // The range drops the two brace lines. Each remaining line loses its trailing comma and is
        // wrapped in braces, so "Revision": 4, becomes an object with one property whose name is
        // compared in order.
        Assert.Equal(keys, lines[1..^1].Select(l => JsonDocument.Parse("{" + l.TrimEnd(',') + "}").RootElement.EnumerateObject().Single().Name));
        Assert.Equal("\"Version\": 2,", lines[1]);

        var restarted = store.Restart();
        restarted.SetPlayerIdentity("acc", "s001");
        var state = restarted.State!;
        Assert.Equal((4L, "uuid-1", "file-1", true, false), (state.Revision, state.ArchiveUuid, state.ArchiveFileId, state.HasServerSave, state.NewAccountInitializationPending));
        Assert.Equal(VaskTapCloudSaveRuntime.ComputeHash(Json), state.LastSyncedPayloadHash);
        Assert.Equal(StoreFixture.Now.ToUnixTimeSeconds(), state.LastSyncedUnixSeconds);
        Assert.Equal(restarted.AccountIdentityHash, state.AccountIdentityHash);
        Assert.True(restarted.HasServerSave);
        Assert.Equal(4, restarted.CurrentRevision);
    }

    [Fact]
    public void Missing_and_foreign_keys_keep_fresh_values()
    {
        using var store = new StoreFixture();
        // Nothing is bound, so this is the root state file. A null string has to come back as an
        // empty one, and an unknown key or a foreign version must not stop the known revision from
        // being read.
        File.WriteAllText(store.Runtime.RuntimeStatePath, "{\"Revision\":5,\"Unknown\":[1],\"Version\":9,\"ArchiveUuid\":null}");

        var state = store.Runtime.ReadRuntimeState();

        Assert.Equal((5L, "", "", "", false), (state.Revision, state.ArchiveUuid, state.ArchiveFileId, state.AccountIdentityHash, state.HasServerSave));
    }

    /// <summary>
    /// The result is the larger of the two numbers: an archive at 3 with a state at 5 stays at 5,
    /// while 7 against 5 moves up to 7. A stale archive therefore cannot lower the local revision.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(7, 5, 7)]
    [InlineData(0, 0, 0)]
    public void Synced_state_keeps_the_higher_revision(long archiveRevision, long stateRevision, long expected)
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");
        // Sets the revision in memory alone, to stand for a state that is ahead of or behind the
        // archive.
        store.Runtime.State!.Revision = stateRevision;

        store.Runtime.UpdateSyncedState(archiveRevision, "u", "f", Json);

        Assert.Equal(expected, store.Runtime.CurrentRevision);
        Assert.False(store.Runtime.NewAccountInitializationPending);
    }

    /// <summary>
    /// With true, revision 8 and "uuid" fall back to 0 and an empty string; with false both
    /// survive. The server-save flag and the payload hash are cleared either way.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "")]
    [InlineData(false, 8, "uuid")]
    public void Marking_no_server_save_resets_the_archive_only_when_asked(bool resetRevision, long revision, string uuid)
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");
        store.Runtime.UpdateSyncedState(8, "uuid", "file", Json);

        store.Runtime.MarkNoServerSave(resetRevision);

        var restarted = store.Restart();
        restarted.SetPlayerIdentity("acc", "s001");
        var state = restarted.State!;
        Assert.Equal((revision, uuid, false, ""), (state.Revision, state.ArchiveUuid, state.HasServerSave, state.LastSyncedPayloadHash));
        Assert.Equal(store.Runtime.AccountIdentityHash, state.AccountIdentityHash);
        Assert.Equal(StoreFixture.Now.ToUnixTimeSeconds(), state.LastSyncedUnixSeconds);
    }

    [Fact]
    public void Completing_a_new_account_before_binding_writes_the_root_state_file()
    {
        using var store = new StoreFixture();

        store.Runtime.CompleteNewAccountInitialization();

        Assert.True(File.Exists(store.File("QuendryCloudSaveState.json")));
        // Completing without a bound pair must not invent an account folder.
        Assert.False(Directory.Exists(store.File("Saves")));
        Assert.False(store.Runtime.NewAccountInitializationPending);
    }

    [Fact]
    public void Completing_a_new_account_clears_the_restored_flag_on_disk()
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");
        // Stores the identity hash in the state, which the flag set next needs in order to be
        // restored after the restart.
        store.Runtime.MarkNoServerSave(false);
        store.Runtime.State!.NewAccountInitializationPending = true;
        store.Runtime.WriteRuntimeState();
        var restarted = store.Restart();
        restarted.SetPlayerIdentity("acc", "s001");
        Assert.True(restarted.NewAccountInitializationPending);

        restarted.CompleteNewAccountInitialization();

        // A further restart proves that the flag was cleared in the file and not just in the
        // memory of the previous component.
        var again = store.Restart();
        again.SetPlayerIdentity("acc", "s001");
        Assert.False(again.NewAccountInitializationPending);
    }

    [Fact]
    public void Reset_for_a_new_account_keeps_the_old_save_aside()
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");
        var save = store.Runtime.InstanceLocalSavePath;

        // No save exists yet, so the reset writes the starting save and has nothing to set aside.
        store.Runtime.ResetLocalSaveForNewAccount();
        Assert.Equal("{\"Version\":1}", File.ReadAllText(save));
        Assert.False(File.Exists(save + ".before-account-switch"));

        File.WriteAllText(save, Json);
        // Now a save is present, and its content must move to the side file before the starting
        // save takes its place.
        store.Runtime.ResetLocalSaveForNewAccount();

        Assert.Equal("{\"Version\":1}", File.ReadAllText(save));
        Assert.Equal(Json, File.ReadAllText(save + ".before-account-switch"));
    }

    [Fact]
    public void Backup_before_cloud_copies_the_current_save_each_time()
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("acc", "s001");
        var save = store.Runtime.InstanceLocalSavePath;
        // With no save on disk the call does nothing and does not throw.
        store.Runtime.BackupLocalSave();
        Assert.False(File.Exists(save + ".before-cloud"));

        File.WriteAllText(save, "{\"Version\":1}");
        store.Runtime.BackupLocalSave();
        File.WriteAllText(save, Json);
        // The second backup replaces the first, so the copy holds version 3 and not version 1. The
        // save itself stays where it is.
        store.Runtime.BackupLocalSave();

        Assert.Equal(Json, File.ReadAllText(save + ".before-cloud"));
        Assert.Equal(Json, File.ReadAllText(save));
    }
}
