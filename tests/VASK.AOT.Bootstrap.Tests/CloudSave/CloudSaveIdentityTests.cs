/*
 * Checks how the cloud-save component binds an account id and a server id, and what it refuses.
 * Tests that need a component build a StoreFixture, drive its Runtime through SetPlayerIdentity
 * and then compare the public paths, hash and state with the file system below the fixture's root.
 * The binding rules build on each other: initialisation comes first, then the account, then the
 * server id, then the folder, and a failure at any of these steps must leave the earlier identity
 * untouched. Some expected values are recomputed here with Sha256Hex, others come from the
 * component's own static helpers.
 */
using System.Security.Cryptography;
using System.Text;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

public sealed class CloudSaveIdentityTests
{
    /// <summary>
    /// Computes the hash without the component's helpers, so a changed key or hash format fails a
    /// test instead of shifting both sides of the comparison.
    /// </summary>
    private static string Sha256Hex(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Padded_ids_bind_the_trimmed_pair_and_create_its_folder()
    {
        using var store = new StoreFixture();

        store.Runtime.SetPlayerIdentity("  union-42 \t", "  s001  ");

        // The account level is the first 24 of the 64 hex digits of the trimmed account id's hash.
        // The trimmed server id is used as it stands for the level below.
        var folder = store.File("Saves", Sha256Hex("union-42")[..24], "s001");
        Assert.Equal("s001", store.Runtime.ServerId);
        Assert.Equal("quendry_s001_main", store.Runtime.ArchiveName);
        // The hashed text joins a fixed prefix, the archive name, the account and the server with
        // colons. Changing its order or separators would make existing state files look like those
        // of another identity.
        Assert.Equal(Sha256Hex("TapTapCloudSave:quendry_s001_main:union-42:s001"), store.Runtime.AccountIdentityHash);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "QuendryMiningSave.json"), store.Runtime.InstanceLocalSavePath);
        Assert.Equal(Path.Combine(folder, "CloudSaveState.json"), store.Runtime.RuntimeStatePath);
        Assert.False(store.Runtime.NewAccountInitializationPending);
        Assert.False(store.Runtime.HasServerSave);
        Assert.Equal(0, store.Runtime.CurrentRevision);
    }

    /// <summary>
    /// Whitespace inside a server id is refused although outer whitespace is trimmed. The dot,
    /// slash, backslash and colon cases keep an id from acting as a path. The last row has two bad
    /// ids and expects the account message, which fixes the order of the checks.
    /// </summary>
    [Theory]
    [InlineData("acc", "", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "   ", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", null, VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "s 001", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "s.001", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "..", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "a/b", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "a\\b", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("acc", "s:1", VaskTapCloudSaveRuntime.InvalidServerIdMessage)]
    [InlineData("   ", "s001", VaskTapCloudSaveRuntime.NoUsableIdentityMessage)]
    [InlineData("", "s001", VaskTapCloudSaveRuntime.NoUsableIdentityMessage)]
    [InlineData(null, "s001", VaskTapCloudSaveRuntime.NoUsableIdentityMessage)]
    [InlineData(" \t ", "bad id", VaskTapCloudSaveRuntime.NoUsableIdentityMessage)]
    public void Unusable_ids_are_rejected_and_leave_the_component_unbound(string? account, string? server, string message)
    {
        using var store = new StoreFixture();

        var error = Assert.Throws<VaskCloudSaveException>(() => store.Runtime.SetPlayerIdentity(account!, server!));

        Assert.Equal(message, error.Message);
        Assert.Equal("", store.Runtime.AccountIdentityHash);
        // Even the parent folder must be absent, so validation has to run before anything is
        // created on disk.
        Assert.False(Directory.Exists(store.File("Saves")));
    }

    [Theory]
    [InlineData("Ser_v-1")]
    [InlineData("服务器1")]
    [InlineData("s٣")]
    public void Letters_digits_underscore_and_dash_pass_in_any_script(string server)
    {
        using var store = new StoreFixture();

        store.Runtime.SetPlayerIdentity("acc", server);

        var folder = Path.GetDirectoryName(store.Runtime.InstanceLocalSavePath)!;
        Assert.True(Directory.Exists(folder));
        // The folder name equals the id unchanged, so letters and digits of other scripts are
        // neither escaped nor replaced.
        Assert.Equal(server, Path.GetFileName(folder));
    }

    [Fact]
    public void Binding_before_initialisation_is_refused_first()
    {
        using var store = new StoreFixture(initialize: false);

        // Both ids are unusable as well, so this message can appear only if the initialisation
        // check runs before the id checks.
        var error = Assert.Throws<VaskCloudSaveException>(() => store.Runtime.SetPlayerIdentity("", "bad id"));

        Assert.Equal(VaskTapCloudSaveRuntime.NotInitializedMessage, error.Message);
    }

    [Fact]
    public void Two_servers_of_one_account_share_the_folder_key_but_not_files_or_state()
    {
        using var store = new StoreFixture();
        var runtime = store.Runtime;
        runtime.SetPlayerIdentity("acc", "s001");
        var firstSave = runtime.InstanceLocalSavePath;
        var firstHash = runtime.AccountIdentityHash;
        // Writes a state file for s001, so that state carried over to s002 would show in the
        // checks below.
        runtime.CompleteNewAccountInitialization();

        runtime.SetPlayerIdentity("acc", "s002");

        // The first GetDirectoryName strips the file name and the second strips the server folder,
        // which leaves the account folder that both servers share.
        Assert.Equal(Path.GetDirectoryName(Path.GetDirectoryName(firstSave)), Path.GetDirectoryName(Path.GetDirectoryName(runtime.InstanceLocalSavePath)));
        Assert.NotEqual(firstSave, runtime.InstanceLocalSavePath);
        Assert.NotEqual(firstHash, runtime.AccountIdentityHash);
        // The second pair has no state file yet, so binding yields a fresh state with an empty
        // owner and does not write one itself.
        Assert.Equal("", runtime.State!.AccountIdentityHash);
        Assert.False(File.Exists(runtime.RuntimeStatePath));
    }

    [Fact]
    public void Server_ids_differing_only_in_case_are_different_identities()
    {
        // On a case-insensitive file system their folders coincide; the identity hash kept in the
        // state file is what tells the two apart then.
        Assert.NotEqual(
            VaskTapCloudSaveRuntime.ComputeIdentityHash("acc", "s001"),
            VaskTapCloudSaveRuntime.ComputeIdentityHash("acc", "S001"));
    }

    [Fact]
    public void Unbound_component_has_no_account_identity()
    {
        using var store = new StoreFixture();

        var error = Assert.Throws<VaskCloudSaveException>(store.Runtime.EnsureAccountIdentity);

        Assert.Equal(VaskTapCloudSaveRuntime.IdentityNotBoundMessage, error.Message);
        // Until a pair is bound, both paths lie directly in the root, and the state file has
        // another name there than in a server folder.
        Assert.Equal(store.File("QuendryMiningSave.json"), store.Runtime.InstanceLocalSavePath);
        Assert.Equal(store.File("QuendryCloudSaveState.json"), store.Runtime.RuntimeStatePath);
    }

    [Fact]
    public void A_rebinding_whose_folder_cannot_be_made_keeps_the_old_pair_whole()
    {
        using var store = new StoreFixture();
        store.Runtime.SetPlayerIdentity("first", "s001");
        var (hash, save, statePath) = (store.Runtime.AccountIdentityHash, store.Runtime.InstanceLocalSavePath, store.Runtime.RuntimeStatePath);
        // A file where the second account's folder would go.
        File.WriteAllText(store.File("Saves", VaskTapCloudSaveRuntime.ComputeAccountFolderKey("second")), "");

        // The new folder would have to pass through an existing file, so creating it fails with an
        // IOException or a subclass of it.
        Assert.ThrowsAny<IOException>(() => store.Runtime.SetPlayerIdentity("second", "s002"));
        // Writes the state after the failed rebinding; reading it back below shows that the write
        // still carries the first pair's hash.
        store.Runtime.CompleteNewAccountInitialization();

        // Compared as one tuple because a half-applied binding, such as the new server id with the
        // old path, would send saves to the wrong place.
        Assert.Equal((hash, "s001", "quendry_s001_main", save, statePath),
            (store.Runtime.AccountIdentityHash, store.Runtime.ServerId, store.Runtime.ArchiveName, store.Runtime.InstanceLocalSavePath, store.Runtime.RuntimeStatePath));
        Assert.Equal(VaskTapCloudSaveRuntime.ComputeIdentityHash("first", "s001"), store.Runtime.ReadRuntimeState().AccountIdentityHash);
    }
}
