/*
 * Runs uploads, refreshes and pause uploads against the test service and checks their order, their
 * errors and what they leave on disk. Tests that need a finished start-up sync begin with
 * ReadyWithArchive, which leaves the local save and the archive in step at revision 1. Operations
 * advance as frames are pumped, so a check made before any pumping sees them just as the call left
 * them. FailNext arms a fault for one upload, after which the next gets through. The revision
 * counts successful uploads and is separate from the Version inside the save.
 */
using Platform.Engine;
using Services.TapTap;
using VASK.AOT.Bootstrap.Tests.Startup;
using VASK.AOT.Bootstrap.Tests.TapTap;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>The request gate, uploads, refresh and the pause upload of a synchronised component.</summary>
[Collection(BootCollection.Name)]
public sealed class CloudSyncRequestTests(TapServicesFixture services) : IClassFixture<TapServicesFixture>
{
    private const string FirstJson = "{\"Version\":1,\"Step\":\"first\"}";

    // Stands for a valid save one byte over the limit, built in the test (too long for a case name).
    private const string Oversized = "one byte over the limit";

    [Fact]
    public void A_refresh_and_an_upload_started_together_run_one_after_the_other()
    {
        using var sync = ReadyWithArchive();

        // No frame runs between the two calls, so the refresh holds the gate for as long as we look.
        var refresh = sync.Cloud.RefreshFromCloudAsync();
        var upload = sync.Cloud.UploadJsonAsync("{\"Version\":2}");
        Assert.False(upload.IsCompleted);
        // The waiting upload has not yet written its copy of the save; that happens once it has
        // the gate.
        Assert.Empty(sync.UploadFiles());

        sync.Await(upload);
        Assert.True(refresh.IsCompletedSuccessfully);
        // The refresh gives the save from before the upload, which shows the order in which the
        // two ran.
        Assert.Equal(FirstJson, sync.Await(refresh));
        Assert.Equal(2, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));
        Assert.Equal("{\"Version\":2}", sync.Data(sync.Main));
    }

    /// <summary>
    /// A Version of 0 and a missing one give the same error, so a save has to carry at least 1.
    /// Blank text shares its error with an oversized save, and an array is refused although it
    /// parses as JSON.
    /// </summary>
    public static TheoryData<string, string> RefusedSaves => new()
    {
        { "{\"Version\":0}", "The cloud save data has an invalid save version." },
        { "{}", "The cloud save data has an invalid save version." },
        { "  ", "The cloud save data is empty or too large." },
        { "[1]", "The cloud save data is not valid JSON." },
        { Oversized, "The cloud save data is empty or too large." },
    };

    [Theory]
    [MemberData(nameof(RefusedSaves))]
    public void A_save_that_fails_validation_fails_at_once_without_waiting_for_the_running_operation(string json, string message)
    {
        using var sync = ReadyWithArchive();
        var refresh = sync.Cloud.RefreshFromCloudAsync();

        // The text before the fill is 21 characters and the text after it 2, so a fill of
        // MaxSaveBytes - 22 gives 21 + 2 - 22 = 1 byte over the limit.
        var upload = sync.Cloud.UploadJsonAsync(json == Oversized
            ? "{\"Version\":1,\"Fill\":\"" + new string('x', VaskTapCloudSaveRuntime.MaxSaveBytes - 22) + "\"}"
            : json);

        // No frame has been pumped, so the task must already be faulted when the call returns,
        // while the refresh still holds the gate.
        Assert.True(upload.IsFaulted);
        Assert.Equal(message, Assert.IsType<VaskCloudSaveException>(upload.Exception!.InnerException).Message);
        Assert.False(refresh.IsCompleted);
        sync.Await(refresh);
        Assert.Equal(1, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));
    }

    [Fact]
    public void The_upload_file_is_gone_after_a_success_and_after_a_failure_which_leaves_the_state_alone()
    {
        using var sync = ReadyWithArchive();
        sync.Await(sync.Cloud.UploadJsonAsync("{\"Version\":2}"));
        Assert.Empty(sync.UploadFiles());
        var state = File.ReadAllText(sync.Cloud.RuntimeStatePath);

        // The fault hits the upload of Version 3, so the state, the revision and the archive must
        // all stay at the second upload.
        sync.Service.FailNext(sync.OpenId, TapTapCloudOperation.Upload);
        var error = sync.Failure(sync.Cloud.UploadJsonAsync("{\"Version\":3}"));

        Assert.Equal("TapTap cloud save upload failed.", error.Message);
        Assert.IsType<Platform.TapTap.TapException>(error.InnerException);
        Assert.Empty(sync.UploadFiles());
        Assert.Equal(state, File.ReadAllText(sync.Cloud.RuntimeStatePath));
        Assert.Equal(2L, sync.Cloud.CurrentRevision);
        Assert.Equal("{\"Version\":2}", sync.Data(sync.Main));
    }

    [Fact]
    public void An_upload_removes_the_copies_that_a_killed_upload_left_behind_and_nothing_else()
    {
        using var sync = ReadyWithArchive();
        var folder = sync.Tap.DataPath;
        // A GUID of 32 hex digits marks an upload copy. The other name has "notes" in that place,
        // so a clean-up that went by the ".upload" ending alone would delete it too.
        var leftover = Path.Combine(folder, $"QuendryMiningSave.json.{Guid.NewGuid():N}.upload");
        var unrelated = Path.Combine(folder, "QuendryMiningSave.json.notes.upload");
        File.WriteAllText(leftover, "{\"Version\":1}");
        File.WriteAllText(unrelated, "kept");

        sync.Await(sync.Cloud.UploadJsonAsync("{\"Version\":2}"));

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void Refresh_and_upload_before_the_startup_sync_are_refused()
    {
        // No sync has run on this fixture, so both calls must be refused; the empty archive list
        // shows that the upload did not reach the service.
        using var sync = new CloudSyncFixture(services.Services);
        Assert.Equal("TapTap cloud save has not completed startup sync.", sync.Failure(sync.Cloud.UploadJsonAsync(FirstJson)).Message);
        Assert.Equal("TapTap cloud save has not completed startup sync.", sync.Failure(sync.Cloud.RefreshFromCloudAsync()).Message);
        Assert.Empty(sync.Archives);
    }

    [Fact]
    public void A_pause_while_not_ready_uploads_nothing()
    {
        using var sync = new CloudSyncFixture(services.Services);
        // A local save exists, so it is the missing sync that holds the upload back, not a lack of
        // data.
        File.WriteAllText(sync.SavePath, FirstJson);

        sync.Tap.Engine.SetApplicationPaused(true);
        sync.Tap.Frames(5);

        Assert.Empty(sync.Archives);
    }

    [Fact]
    public void A_failing_pause_upload_logs_one_warning_and_a_working_one_raises_the_revision()
    {
        using var sync = ReadyWithArchive();
        File.WriteAllText(sync.SavePath, "{\"Version\":2}");
        sync.Service.FailNext(sync.OpenId, TapTapCloudOperation.Upload);

        Pause(sync);
        sync.Tap.PumpUntil(() => sync.Tap.Log.Has("[VASK.CloudSave] Pause upload failed: "));
        sync.Tap.Frames(5);
        var warning = Assert.Single(sync.Tap.Log.Lines, l => l.Message.StartsWith("[VASK.CloudSave] Pause upload failed: ", StringComparison.Ordinal));
        Assert.Equal("[VASK.CloudSave] Pause upload failed: TapTap cloud save upload failed.", warning.Message);
        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady);
        // Pause resumes at once, before the failure is known, so that resume brings no second
        // attempt: the revision is still 1 after five more frames.
        Assert.Equal(1, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));

        Pause(sync);
        sync.Tap.PumpUntil(() => sync.Cloud.CurrentRevision == 2);
        Assert.Equal(2, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));
        Assert.Equal("{\"Version\":2}", sync.Data(sync.Main));
        Assert.Empty(sync.UploadFiles());
    }

    [Fact]
    public void A_failed_pause_upload_is_tried_again_when_the_application_resumes_and_only_once()
    {
        using var sync = ReadyWithArchive();
        File.WriteAllText(sync.SavePath, "{\"Version\":2}");
        sync.Service.FailNext(sync.OpenId, TapTapCloudOperation.Upload);
        sync.Tap.Engine.SetApplicationPaused(true);
        sync.Tap.PumpUntil(() => sync.Tap.Log.Has("[VASK.CloudSave] Pause upload failed: "));

        // Here the resume comes after the failure was logged, and it starts the new attempt that
        // takes the revision from 1 to 2.
        sync.Tap.Engine.SetApplicationPaused(false);
        sync.Tap.PumpUntil(() => sync.Cloud.CurrentRevision == 2);
        Assert.Equal("{\"Version\":2}", sync.Data(sync.Main));

        // Through now: the next pause and resume upload once, as any pause does.
        Pause(sync);
        sync.Tap.PumpUntil(() => sync.Cloud.CurrentRevision == 3);
        sync.Tap.Frames(5);
        // The save still says Version 2 while the revision is 3, as it rises with each upload
        // whatever the content. A retry left over from before would have taken it to 4.
        Assert.Equal(3, VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra));
    }

    [Fact]
    public void A_second_component_destroys_its_own_object_and_the_first_stays()
    {
        using var sync = new CloudSyncFixture(services.Services);
        // The first component is alive, so this one is the duplicate: it is gone after one frame,
        // and both lookups still give the first.
        var second = new SceneObject("Another cloud save").AddComponent<VaskTapCloudSaveRuntime>();
        sync.Tap.Frames(1);

        Assert.False(second.IsAlive);
        Assert.Same(sync.Cloud, VaskTapCloudSaveRuntime.GetOrCreate());
        Assert.Same(sync.Cloud, VaskTapCloudSaveRuntime.Instance);
    }

    private static void Pause(CloudSyncFixture sync)
    {
        // No frame runs between the two signals, so the upload that the pause starts goes on after
        // the resume.
        sync.Tap.Engine.SetApplicationPaused(true);
        sync.Tap.Engine.SetApplicationPaused(false);
    }

    /// <summary>Synchronised with a first archive of revision 1 made from the local save.</summary>
    private CloudSyncFixture ReadyWithArchive()
    {
        // The caller disposes the fixture. The save must be written before the sync, which makes
        // the first archive from it; the revision check ends a test early if this starting point
        // is not reached.
        var sync = new CloudSyncFixture(services.Services);
        File.WriteAllText(sync.SavePath, FirstJson);
        sync.Await(sync.Cloud.SyncOnBootAsync());
        Assert.Equal(1L, sync.Cloud.CurrentRevision);
        return sync;
    }
}
