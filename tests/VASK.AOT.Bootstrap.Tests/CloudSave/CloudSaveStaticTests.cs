/*
 * Covers what a store does with a state file it cannot parse, and how the static LocalSavePath
 * changes as a component is registered and bound to a player. Both tests work on a StoreFixture of
 * their own, but the published path lives in static members, so that test puts them back at its
 * end.
 */
using Platform.Engine;
using Platform.Engine.Logging;
using TestSupport;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>The state file's warning, and the save path the component publishes through its static members.</summary>
public sealed class CloudSaveStaticTests
{
    [Fact]
    public void A_broken_state_file_warns_once_and_is_kept_as_backup_by_the_next_write()
    {
        using var store = new StoreFixture();
        // Binding comes first because the state path belongs to the bound pair. Binding the same
        // pair again below makes the runtime read the broken file.
        store.Runtime.SetPlayerIdentity("acc", "s001");
        File.WriteAllText(store.Runtime.RuntimeStatePath, "{ not json");
        var log = new CapturingLogSink();
        // The engine runtime is created just to route log lines into the capturing sink.
        _ = new EngineRuntime(new EngineRuntimeOptions { LogSinks = [log] });

        store.Runtime.SetPlayerIdentity("acc", "s001");

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[VASK.CloudSave] Failed to read runtime state: ", warning.Message);
        // The unreadable file yields an empty state instead of an exception.
        Assert.Equal("", store.Runtime.State!.AccountIdentityHash);

        store.Runtime.CompleteNewAccountInitialization();

        Assert.Equal("{ not json", File.ReadAllText(store.Runtime.RuntimeStatePath + ".bak"));
        Assert.Equal(store.Runtime.AccountIdentityHash, store.Runtime.ReadRuntimeState().AccountIdentityHash);
    }

    [Fact]
    public void Published_save_path_follows_the_current_component()
    {
        using var store = new StoreFixture();
        try
        {
            VaskTapCloudSaveRuntime.PersistentDataFolder = store.Root;
            // Before a component is registered, and while it has no identity, the path lies
            // directly in the data folder. Binding moves it below Saves.
            Assert.Equal(store.File("QuendryMiningSave.json"), VaskTapCloudSaveRuntime.LocalSavePath);

            VaskTapCloudSaveRuntime.RegisterInstance(store.Runtime);
            Assert.Equal(store.File("QuendryMiningSave.json"), VaskTapCloudSaveRuntime.LocalSavePath);

            store.Runtime.SetPlayerIdentity("acc", "s001");
            Assert.Equal(store.Runtime.InstanceLocalSavePath, VaskTapCloudSaveRuntime.LocalSavePath);
            Assert.StartsWith(store.File("Saves"), VaskTapCloudSaveRuntime.LocalSavePath);
        }
        finally
        {
            // These statics outlive the test, so a later one would otherwise see a disposed store.
            VaskTapCloudSaveRuntime.RegisterInstance(null);
            VaskTapCloudSaveRuntime.PersistentDataFolder = null!;
        }
    }
}
