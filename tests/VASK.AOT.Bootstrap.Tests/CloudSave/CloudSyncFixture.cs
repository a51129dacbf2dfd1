using System.Text;
using System.Text.Json;
using Platform.Engine;
using Services.TapTap;
using TestSupport;
using VASK.AOT.Bootstrap.Tests.TapTap;

namespace VASK.AOT.Bootstrap.Tests.CloudSave;

/// <summary>
/// A signed-in TapTap runtime on the in-process services (an account of its own) with the
/// cloud-save component created, initialised and bound to the account and server "s001", not yet
/// synchronised. The archives are the service's own; frames are pumped until tasks complete.
/// </summary>
internal sealed class CloudSyncFixture : IDisposable
{
    public const string ArchiveName = "quendry_s001_main";

    private static readonly JsonSerializerOptions StateJson = new() { IncludeFields = true };

    private readonly TapRuntimeFixture _tap;

    public CloudSyncFixture(TapTapTestServices services, Func<HttpMessageHandler, HttpMessageHandler>? wrapHandler = null)
    {
        _tap = new TapRuntimeFixture(services, unionId: "union-" + Guid.NewGuid().ToString("N")[..8], wrapHandler: wrapHandler);
        _tap.SignIn();
        Cloud = VaskTapCloudSaveRuntime.GetOrCreate();
        Cloud.Initialize();
        Bind();
    }

    public VaskTapCloudSaveRuntime Cloud { get; }

    public TapRuntimeFixture Tap => _tap;

    public string OpenId => _tap.Account.OpenId;

    public string AccountId => _tap.Account.UnionId;

    public TapTapCloudArchives Service => _tap.Services.TapTap.CloudArchives;

    public string SavePath => VaskTapCloudSaveRuntime.LocalSavePath;

    public IReadOnlyList<TapTapCloudArchive> Archives => Service.ArchivesOf(OpenId);

    public void Bind(string? accountId = null, string serverId = "s001") => Cloud.SetPlayerIdentity(accountId ?? AccountId, serverId);

    /// <summary>The save file of this account on a server, bound or not.</summary>
    public string SavePathOf(string serverId) => Path.Combine(FolderOf(serverId), VaskTapCloudSaveRuntime.LocalSaveFileName);

    /// <summary>The sync state file of this account on a server, bound or not.</summary>
    public string StatePathOf(string serverId) => Path.Combine(FolderOf(serverId), "CloudSaveState.json");

    /// <summary>The sync state file of this account on a server as it reads now.</summary>
    public VaskCloudSaveRuntimeState StateOf(string serverId) =>
        JsonSerializer.Deserialize<VaskCloudSaveRuntimeState>(File.ReadAllText(StatePathOf(serverId)), StateJson)!;

    /// <summary>The copies kept beside the save of a server under a marker (".conflict-", ".invalid-"), oldest first.</summary>
    public string[] KeptCopies(string marker, string serverId = "s001")
    {
        var save = SavePathOf(serverId);
        return Directory.Exists(Path.GetDirectoryName(save))
            ? Directory.GetFiles(Path.GetDirectoryName(save)!, Path.GetFileName(save) + marker + "*").Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>An archive as another device of the player would have left it.</summary>
    public TapTapCloudArchive AddArchive(string json, long revision, long modifiedTime = 1_700_000_000, string name = ArchiveName) =>
        AddArchive(Encoding.UTF8.GetBytes(json), revision, modifiedTime, name);

    public TapTapCloudArchive AddArchive(byte[] data, long revision, long modifiedTime = 1_700_000_000, string name = ArchiveName) =>
        Service.AddArchive(OpenId, name, Extra(revision), data, modifiedTime);

    public static string Extra(long revision) => "{\"Version\":2,\"SaveVersion\":1,\"Revision\":" + revision + ",\"SavedAtUnixSeconds\":0,\"PayloadHash\":\"\",\"Platform\":\"Android\",\"ServerId\":\"s001\"}";

    public string Data(TapTapCloudArchive archive) => Encoding.UTF8.GetString(Service.DataOf(OpenId, archive.Uuid)!);

    public TapTapCloudArchive Main => Assert.Single(Archives, a => a.Name == ArchiveName);

    public string[] UploadFiles() => Directory.GetFiles(_tap.DataPath, "*.upload");

    public void Await(Task task) => _tap.Await(task.ContinueWith(t => t, TaskScheduler.Default)).GetAwaiter().GetResult();

    public T Await<T>(Task<T> task) => _tap.Await(task);

    /// <summary>The exception the task ends with, after pumping frames until it does.</summary>
    public VaskCloudSaveException Failure(Task task)
    {
        _tap.PumpUntil(() => task.IsCompleted);
        return Assert.IsType<VaskCloudSaveException>(task.Exception?.InnerException);
    }

    private string FolderOf(string serverId) => Path.Combine(_tap.DataPath, "Saves", VaskTapCloudSaveRuntime.ComputeAccountFolderKey(AccountId), serverId);

    public void Dispose()
    {
        if (Cloud.IsAlive)
        {
            SceneObject.Destroy(Cloud.SceneObject);
        }

        _tap.Dispose();
    }
}
