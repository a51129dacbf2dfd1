/*
 * Exercises the TapTap SDK's cloud save against the local services supplied by a shared fixture.
 * Each test signs in with a new account, calls the SDK, and then compares the returned values with
 * what the services hold. Result codes also arrive through a registered callback, separately from
 * the awaited calls, so they are collected in a queue and polled for.
 */
using System.Collections.Concurrent;
using System.Text;
using Services.TapTap;

namespace Platform.TapTap.Tests;

public sealed class TapCloudSaveTests(TapServicesFixture fixture) : IClassFixture<TapServicesFixture>
{
    private static readonly string[] Scopes = ["basic_info", "public_profile"];

    [Fact]
    public async Task Archives_are_created_listed_read_and_updated_and_survive_a_restart_of_the_service()
    {
        var (sdk, account, results) = await SignedInAsync();
        using var _ = sdk;
        var file = Path.Combine(fixture.NewFolder(), "save.json");
        // The file must exist on disk before the calls below, which take its path rather than its
        // content.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, "{\"Version\":1}");

        var created = await sdk.CloudSave.CreateArchiveAsync(new TapCloudArchiveMetadata("main", "sum", "{\"Revision\":1}", 5), file, "");
        await File.WriteAllTextAsync(file, "{\"Version\":2}");
        var updated = await sdk.CloudSave.UpdateArchiveAsync(created!.Uuid, new TapCloudArchiveMetadata("main", "sum", "{\"Revision\":2}", 6), file, null);

        // An update keeps the archive's Uuid but gives its content a new FileId, so a FileId names
        // one version of the data.
        Assert.Equal(created.Uuid, updated!.Uuid);
        Assert.NotEqual(created.FileId, updated.FileId);
        var listed = Assert.Single((await sdk.CloudSave.GetArchiveListAsync())!);
        // The size is that of the second content: {"Version":2} is 13 bytes.
        Assert.Equal((updated.Uuid, updated.FileId, "main", "sum", "{\"Revision\":2}", 6, 13L), (listed.Uuid, listed.FileId, listed.Name, listed.Summary, listed.Extra, listed.Playtime, listed.FileSize));
        Assert.Equal("{\"Version\":2}", Encoding.UTF8.GetString(await sdk.CloudSave.GetArchiveDataAsync(listed.Uuid, listed.FileId)));
        // The FileId from before the update can no longer be read, even though the archive still
        // exists.
        await Assert.ThrowsAsync<TapException>(() => sdk.CloudSave.GetArchiveDataAsync(created.Uuid, created.FileId));

        // The services' database holds the archives: a new service on it finds them.
        using var database = Services.Storage.ServiceDatabase.Open(fixture.Services.DataFolder);
        var restarted = new TapTapServiceState(database: database);
        var kept = Assert.Single(restarted.CloudArchives.ArchivesOf(account.OpenId!));
        Assert.Equal((listed.Uuid, listed.FileId, listed.ModifiedTime), (kept.Uuid, kept.FileId, kept.ModifiedTime));
        Assert.Equal("{\"Version\":2}", Encoding.UTF8.GetString(restarted.CloudArchives.DataOf(account.OpenId!, kept.Uuid)!));
        // Looks through all subfolders: saving must leave no temporary files behind.
        Assert.Empty(Directory.EnumerateFiles(fixture.Services.DataFolder, "*.tmp", SearchOption.AllDirectories));

        // Five calls were made: create, update, list, one good read and one refused read.
        // Callbacks may come later than the awaited results and in any order, hence the wait and
        // the sorting; the 2 belongs to the refused read.
        await WaitForAsync(() => results.Count >= 5);
        Assert.Equal([0, 0, 0, 0, 2], results.Order());
    }

    [Fact]
    public async Task Files_over_10_MiB_are_refused_and_other_accounts_archives_stay_apart()
    {
        var (sdk, account, results) = await SignedInAsync();
        using var _ = sdk;
        var file = Path.Combine(fixture.NewFolder(), "big.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // One byte over the limit, the smallest size that must be refused.
        await File.WriteAllBytesAsync(file, new byte[TapCloudSaveModule.MaxArchiveBytes + 1]);

        var error = await Assert.ThrowsAsync<TapException>(() => sdk.CloudSave.CreateArchiveAsync(new TapCloudArchiveMetadata("main", "", "", 0), file, ""));
        Assert.Equal(TapException.BadFile, error.Code);
        // Looks in the services directly, so a refused file that was stored anyway would be found.
        Assert.Empty(fixture.Services.TapTap.CloudArchives.ArchivesOf(account.OpenId!));

        var other = fixture.Services.TapTap.AddAccount("other");
        // Added straight into the services under the same archive name, so the empty list below
        // shows that archives are kept by account and not by name.
        fixture.Services.TapTap.CloudArchives.AddArchive(other.OpenId, "main", "", [1, 2, 3]);
        Assert.Empty((await sdk.CloudSave.GetArchiveListAsync())!);
        // Contains rather than a count, because the list call reports a result as well.
        await WaitForAsync(() => results.Contains(TapCloudSaveModule.ResultBadFile));
    }

    /// <summary>
    /// The caller owns the returned SDK and must dispose it. The callback is registered after
    /// login, before any cloud save call.
    /// </summary>
    private async Task<(TapSdk Sdk, TapAccount Account, ConcurrentQueue<int> Results)> SignedInAsync()
    {
        // The tests of this class share one set of services; a random suffix gives each its own
        // account and so an empty archive list to start from.
        var name = fixture.Services.TapTap.AddAccount("cloud-" + Guid.NewGuid().ToString("N")[..6]).Name;
        var sdk = fixture.Sdk(approvedAccount: name);
        var account = await sdk.Login.LoginAsync(Scopes);
        var results = new ConcurrentQueue<int>();
        sdk.CloudSave.RegisterCallback(new Recorder(results));
        return (sdk, account, results);
    }

    /// <summary>
    /// Polls every 5 ms for up to 20 seconds, then checks the condition once more, so running out
    /// of time fails the test instead of passing silently.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }

        Assert.True(condition());
    }

    /// <summary>
    /// Writes to a concurrent queue because the callback may run on another thread while the test
    /// is reading the results.
    /// </summary>
    private sealed class Recorder(ConcurrentQueue<int> results) : ITapCloudSaveCallback
    {
        public void OnResult(int resultCode) => results.Enqueue(resultCode);
    }
}
