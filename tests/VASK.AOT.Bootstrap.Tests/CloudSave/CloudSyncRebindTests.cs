/*
 * Exercises cloud save operations that are still waiting on a service request when the component
 * is bound to another server. A HeldRequest in the HTTP chain parks one chosen request; the test
 * pumps frames until it is reached, binds "s002", releases it and pumps on to the end. The setup
 * has to finish before the hold is armed, or its own requests would be caught. The assertions then
 * read the files, the service's archives and the static ready flag to see which server each result
 * landed on.
 */
using VASK.AOT.Bootstrap.Tests.Startup;
using VASK.AOT.Bootstrap.Tests.TapTap;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// The component bound to server "s002" while an operation for "s001" waits on the TapTap
/// service at one of its requests: the operation stays with "s001" to its end, and "s002" keeps
/// its own save, gets no state or archive of "s001" and is not ready until its own sync.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class CloudSyncRebindTests(TapServicesFixture services) : IClassFixture<TapServicesFixture>
{
    private const string FirstJson = "{\"Version\":1,\"Server\":\"s001\"}";
    private const string NextJson = "{\"Version\":2,\"Server\":\"s001\"}";
    private const string CloudJson = "{\"Version\":5,\"Server\":\"s001\",\"From\":\"cloud\"}";
    private const string OtherServerJson = "{\"Version\":3,\"Server\":\"s002\"}";
    private const string OtherArchive = "quendry_s002_main";
    private const string Rebound = "TapTap cloud save was bound to another account or server while the operation ran.";

    public static TheoryData<string, string> HeldRequests => new()
    {
        // operation, the request it waits on while the component is bound again
        { "upload", "list" },
        { "upload", "update" },
        { "startup sync", "list" },
        { "startup sync", "download" },
    };

    [Theory]
    [MemberData(nameof(HeldRequests))]
    public void An_operation_overtaken_by_a_rebinding_finishes_for_its_own_server_and_the_new_one_keeps_its_save(string operation, string heldRequest)
    {
        HeldRequest? held = null;
        // The fixture calls this factory while it builds its HTTP chain, so held is set by the
        // time HoldNext is called below.
        using var sync = new CloudSyncFixture(services.Services, inner => held = new HeldRequest(inner));
        Services.TapTap.TapTapCloudArchive? first = null;
        if (operation == "upload")
        {
            File.WriteAllText(sync.SavePath, FirstJson);
            sync.Await(sync.Cloud.SyncOnBootAsync());
        }
        else
        {
            // No local save is written for s001 here, so the sync has to download the archive to
            // give that server a save.
            first = sync.AddArchive(CloudJson, revision: 4);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(sync.SavePathOf("s002"))!);
        File.WriteAllText(sync.SavePathOf("s002"), OtherServerJson);
        // Armed after the setup sync, whose own requests would match too. Method and path together
        // pick the request: the list is a GET that ends at the collection, the update a PUT with
        // something after the collection's slash.
        held!.HoldNext(heldRequest == "update" ? HttpMethod.Put : HttpMethod.Get, heldRequest switch
        {
            "list" => path => path.EndsWith("/cloud-save/archives", StringComparison.Ordinal),
            "download" => path => path.Contains("/files/", StringComparison.Ordinal),
            _ => path => path.Contains("/cloud-save/archives/", StringComparison.Ordinal),
        });

        var running = operation == "upload" ? sync.Cloud.UploadJsonAsync(NextJson) : sync.Cloud.SyncOnBootAsync();
        sync.Tap.PumpUntil(() => held.Reached);
        // The request is parked, so the operation cannot move past it before Release and the
        // binding changes at a known step.
        sync.Bind(serverId: "s002");
        held.Release();
        sync.Tap.PumpUntil(() => running.IsCompleted);

        var s001 = sync.StateOf("s001");
        if (operation == "upload")
        {
            Assert.True(running.IsCompletedSuccessfully, running.Exception?.ToString());
            // The setup sync made revision 1, so this upload gives 2, in the archive and in the
            // state of s001 alike, although s002 is bound by now.
            Assert.Equal((NextJson, 2L), (sync.Data(sync.Main), VaskTapCloudSaveRuntime.GetRevision(sync.Main.Extra)));
            Assert.Equal((2L, VaskTapCloudSaveRuntime.ComputeHash(NextJson)), (s001.Revision, s001.LastSyncedPayloadHash));
        }
        else
        {
            // The caller is told of the rebinding by an error, yet the download is still written
            // to s001's save and state, so that server's files agree with each other.
            Assert.Equal(Rebound, sync.Failure(running).Message);
            Assert.Equal(CloudJson, File.ReadAllText(sync.SavePathOf("s001")));
            Assert.Equal((first!.Uuid, VaskTapCloudSaveRuntime.ComputeHash(CloudJson)), (s001.ArchiveUuid, s001.LastSyncedPayloadHash));
        }

        Assert.Equal(OtherServerJson, File.ReadAllText(sync.SavePathOf("s002")));
        Assert.False(File.Exists(sync.SavePathOf("s002") + ".before-cloud"));
        Assert.False(File.Exists(sync.StatePathOf("s002")));
        Assert.DoesNotContain(sync.Archives, archive => archive.Name == OtherArchive);
        // Finishing the operation for s001 must not make the component ready, since the flag now
        // speaks for s002.
        Assert.False(VaskTapCloudSaveRuntime.IsRuntimeReady);

        // The new binding's own start-up sync makes its save the server's first archive.
        sync.Await(sync.Cloud.SyncOnBootAsync());
        Assert.True(VaskTapCloudSaveRuntime.IsRuntimeReady);
        Assert.Equal(OtherServerJson, File.ReadAllText(sync.SavePathOf("s002")));
        Assert.Equal(OtherServerJson, sync.Data(Assert.Single(sync.Archives, archive => archive.Name == OtherArchive)));
        Assert.Equal(operation == "upload" ? NextJson : CloudJson, sync.Data(sync.Main));
    }

    [Fact]
    public void A_refresh_overtaken_by_a_rebinding_gives_no_save_and_records_nothing()
    {
        HeldRequest? held = null;
        using var sync = new CloudSyncFixture(services.Services, inner => held = new HeldRequest(inner));
        File.WriteAllText(sync.SavePath, FirstJson);
        sync.Await(sync.Cloud.SyncOnBootAsync());
        var state = File.ReadAllText(sync.StatePathOf("s001"));
        // Changing the archive on the service gives the refresh new content to fetch; with the old
        // content an unchanged state file would prove little.
        sync.Service.ReplaceData(sync.OpenId, sync.Main.Uuid, System.Text.Encoding.UTF8.GetBytes(CloudJson));
        held!.HoldNext(HttpMethod.Get, path => path.Contains("/files/", StringComparison.Ordinal));

        var refresh = sync.Cloud.RefreshFromCloudAsync();
        sync.Tap.PumpUntil(() => held.Reached);
        sync.Bind(serverId: "s002");
        held.Release();

        Assert.Equal(Rebound, sync.Failure(refresh).Message);
        // Unlike the overtaken start-up sync, a refresh leaves even its own server's state as it
        // was.
        Assert.Equal(state, File.ReadAllText(sync.StatePathOf("s001")));
        Assert.False(File.Exists(sync.StatePathOf("s002")));
    }
}
