/*
 * Checks how values set by the host are laid over stored settings records. Each test fills a
 * HostConfiguration, creates an EngineRuntime with it, and loads records through the static
 * BuiltInResources, which reads from the runtime created last; that is why the instance itself is
 * discarded. Values can be set directly or promised by a task, and then loading that record waits
 * for the task and fails if it fails.
 */
using Platform.Engine.BuiltIn;

namespace Platform.Engine.Tests.BuiltIn;

/// <summary>The host's values over built-in settings records, read through the running engine.</summary>
public sealed class HostConfigurationTests
{
    private const string RecordPath = "EngineTests/HostRecord";
    private const string OtherPath = "EngineTests/OtherRecord";

    /// <summary>
    /// The defaults differ from the stored and host values, so each result shows its source:
    /// retries is 1 by default, 3 or 4 when stored and 9 from the host.
    /// </summary>
    private sealed class Record
    {
#pragma warning disable IDE0044, CS0649 // filled by reflection
        private string? _address = "https://default.example";
        private int _retries = 1;
        private bool _offline;
        private string? _name;
#pragma warning restore IDE0044, CS0649

        public (string? Address, int Retries, bool Offline, string? Name) Values => (_address, _retries, _offline, _name);
    }

    [Fact]
    public void Host_values_win_over_the_stored_record_and_a_record_without_them_reads_as_built_in()
    {
        // A field can be named with or without its leading underscore: both address and _retries
        // find their private field.
        var configuration = new HostConfiguration()
            .Set(RecordPath, "address", "https://127.0.0.1:40001/api")
            .Set(RecordPath, "_retries", 9)
            .Set(RecordPath, "offline", true);
        _ = new EngineRuntime(new EngineRuntimeOptions { HostConfiguration = configuration });

        // The host sets no name, so that one still comes from the stored record.
        Assert.Equal(("https://127.0.0.1:40001/api", 9, true, "stored"), BuiltInResources.LoadSettings<Record>(RecordPath)!.Values);
        // A leading slash and a backslash must lead to the same record and the same host values.
        Assert.Equal(("https://127.0.0.1:40001/api", 9, true, "stored"), BuiltInResources.LoadSettings<Record>("/EngineTests\\HostRecord")!.Values);
        Assert.Equal(("https://other.example/api", 4, false, null), BuiltInResources.LoadSettings<Record>(OtherPath)!.Values);

        // Values the host sets or removes later reach the records loaded after.
        configuration.Set(OtherPath, "name", "late");
        // Removing one value uncovers the stored address, while the other two host values stay in
        // force.
        Assert.True(configuration.Remove(RecordPath, "address"));
        Assert.Equal(("https://stored.example/api", 9, true, "stored"), BuiltInResources.LoadSettings<Record>(RecordPath)!.Values);
        Assert.Equal(("https://other.example/api", 4, false, "late"), BuiltInResources.LoadSettings<Record>(OtherPath)!.Values);
        // A record that does not exist gives null instead of an exception.
        Assert.Null(BuiltInResources.LoadSettings<Record>("EngineTests/Missing"));
    }

    [Fact]
    public void Without_host_configuration_records_read_as_stored()
    {
        _ = new EngineRuntime();

        Assert.Equal(("https://stored.example/api", 3, false, "stored"), BuiltInResources.LoadSettings<Record>(RecordPath)!.Values);
    }

    [Theory]
    [InlineData("adress", "names no field")]
    [InlineData("retries", "wrong kind")]
    public void A_host_value_that_cannot_fill_the_record_names_record_and_field(string field, string problem)
    {
        // The text "many" fails for two reasons: adress matches no field, and retries exists but
        // holds an integer. The error appears on loading, not when the value is set.
        _ = new EngineRuntime(new EngineRuntimeOptions { HostConfiguration = new HostConfiguration().Set(RecordPath, field, "many") });

        var error = Assert.Throws<SettingsRecordException>(() => BuiltInResources.LoadSettings<Record>(RecordPath));

        Assert.Contains(RecordPath, error.Message);
        Assert.Contains($"'{field}'", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_record_handed_to_work_under_way_waits_for_its_values_and_other_records_do_not()
    {
        var configuration = new HostConfiguration();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // This task completes only after Set has run, so a load that waits for it finds the value
        // in place.
        var ready = release.Task.ContinueWith(
            _ => configuration.Set(RecordPath, "address", "https://127.0.0.1:40002/api"),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        // The promise uses another spelling of the path, which must still hold back a load by
        // RecordPath.
        configuration.SetWhenReady(ready, "/EngineTests\\HostRecord");
        _ = new EngineRuntime(new EngineRuntimeOptions { HostConfiguration = configuration });

        // A record the work does not set reads at once, while the work has not even begun.
        Assert.Equal(("https://other.example/api", 4, false, null), BuiltInResources.LoadSettings<Record>(OtherPath)!.Values);

        // The work finishes only once this thread is blocked in the load, which must then see its values.
        var loader = Thread.CurrentThread;
        var loaded = false;
        var releaser = new Thread(() =>
        {
            // Holds the release back until the loading thread is seen waiting. The loaded flag
            // ends the loop if the load returned without blocking, so the test then fails on its
            // values instead of spinning on.
            while (!Volatile.Read(ref loaded) && (loader.ThreadState & ThreadState.WaitSleepJoin) == 0)
            {
                Thread.Yield();
            }

            release.TrySetResult();
        });
        releaser.Start();
        // This call has to block here, since only the other thread can release the work.
        var values = BuiltInResources.LoadSettings<Record>(RecordPath)!.Values;
        Volatile.Write(ref loaded, true);
        releaser.Join();

        // Only the address comes from the finished work; retries 3 and the name are the stored
        // values.
        Assert.Equal(("https://127.0.0.1:40002/api", 3, false, "stored"), values);
    }

    [Fact]
    public void Work_that_fails_makes_the_record_fail_with_the_cause_instead_of_reading_stored_values()
    {
        // The task has already failed when it is handed over, yet nothing is thrown until the
        // record is loaded.
        var configuration = new HostConfiguration()
            .SetWhenReady(Task.FromException(new InvalidOperationException("the local services did not start")), RecordPath);
        _ = new EngineRuntime(new EngineRuntimeOptions { HostConfiguration = configuration });

        var error = Assert.Throws<SettingsRecordException>(() => BuiltInResources.LoadSettings<Record>(RecordPath));

        Assert.Contains(RecordPath, error.Message);
        Assert.Contains("the local services did not start", error.Message);
        // The failure is confined to the promised record; others still load.
        Assert.Equal(("https://other.example/api", 4, false, null), BuiltInResources.LoadSettings<Record>(OtherPath)!.Values);
    }
}
