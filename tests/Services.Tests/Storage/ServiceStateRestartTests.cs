using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Services.Commerce;
using Services.Hosting;
using Services.Tests.Hosting;
using Services.Storage;
using Services.TapTap;

namespace Services.Tests.Storage;

/// <summary>
/// The stand-in services over one state folder, started again as a relaunched host starts them:
/// what a real game server and store keep (roles, payments, grants with their completion) is there
/// after the restart, in one private database; a damaged database stops the start and stays as it
/// was; the state files of the version before the database are brought in once and set aside.
/// </summary>
public sealed class ServiceStateRestartTests : IDisposable
{
    private const string Account = "tap-open-0001";
    private const string OtherAccount = "tap-open-0002";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets a folder name of
    /// its own; the folder itself appears once something is written.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "service-state-" + Guid.NewGuid().ToString("N"));

    /// <summary>Ways a database file is found damaged: each must stop the start, never read as "nothing yet".</summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "cut short", path => Truncate(path, new FileInfo(path).Length / 2) },
        { "its header overwritten", path => Overwrite(path, 0, Encoding.ASCII.GetBytes("not a database!!")) },
        { "a page in the middle zeroed", path => Overwrite(path, 4096, new byte[4096]) },
        { "not a database at all", path => File.WriteAllBytes(path, Encoding.UTF8.GetBytes("[{\"PlayerId\":\"p1\"}]")) },
        { "emptied", path => Truncate(path, 0) },
        { "a folder in its place", path => { File.Delete(path); Directory.CreateDirectory(path); } },
    };

    /// <summary>The state files of the version before the database, each damaged in turn.</summary>
    public static TheoryData<string, string> LegacyFiles => new()
    {
        { "session/roles.json", "[{\"PlayerId\":" },
        { "taptap/payments.json", "{}" },
        { "commerce/grants.json", "[null]" },
        { "taptap/taptap-token-secret.bin", "short" },
        { "taptap/cloud-save/" + ArchiveFolder + "/archives.json", "[{\"Uuid\":\"u1\"}]" },
    };

    /// <summary>The folder the version before the database kept an account's archives in: a hash of its open id.</summary>
    private static string ArchiveFolder => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Account)))[..32];

    [Fact]
    public void A_restart_over_the_same_folder_keeps_roles_payments_grants_and_their_completion()
    {
        // Two orders are taken to different stages: order-delivered is paid, finished, granted and
        // completed, while order-open is paid and granted but neither finished nor completed.
        var first = Start();
        var player = SelectRole(first, Account);
        var delivered = first.TapTap.Payments.Pay("order-delivered", "diamond_60", Account, player)!;
        var open = first.TapTap.Payments.Pay("order-open", "diamond_300", Account, player)!;
        Assert.True(first.TapTap.Payments.Finish("order-delivered", Account));
        Assert.NotNull(GrantOf(first, "order-delivered"));
        Assert.True(first.Commerce.Complete("order-delivered", Account, player));
        Assert.NotNull(GrantOf(first, "order-open"));

        // The first instance is not shut down, so whatever the new one knows must have been
        // written at the time of each call.
        var restarted = Start();

        // The account finds its player again, with the same id, and entering does not make another.
        Assert.Equal(player, Assert.Single(restarted.Session.RolesOf(Account)).PlayerId);
        // Selecting the same server again returns the existing player id, and SelectRole also
        // fails if a second role appears.
        Assert.Equal(player, SelectRole(restarted, Account));
        Assert.Empty(restarted.Session.RolesOf(OtherAccount));

        // The store's payments, with their purchase tokens and whether the game confirmed them.
        Assert.Equal(delivered with { Finished = true }, restarted.TapTap.Payments.Find("order-delivered"));
        Assert.Equal(open, restarted.TapTap.Payments.Find("order-open"));
        // Paying a known order again for a different product is refused with null, also after a
        // restart.
        Assert.Null(restarted.TapTap.Payments.Pay("order-open", "diamond_60", Account, player));

        // One grant per order: the completed one stays delivered, the open one is still pending.
        Assert.True(GrantOf(restarted, "order-delivered")!.Completed);
        Assert.Equal("order-open", Assert.Single(restarted.Commerce.OpenGrantsOf(Account, player)).OrderId);
    }

    [Fact]
    public void An_order_is_granted_once_across_restarts_even_when_the_catalogue_changes()
    {
        var first = Start();
        var player = SelectRole(first, Account);
        first.TapTap.Payments.Pay("order-1", "diamond_680", Account, player);
        var grant = GrantOf(first, "order-1")!;

        var restarted = Start();
        // Every amount is doubled, so a grant worked out again from the new catalogue would differ
        // from the stored one.
        restarted.Commerce.PublishCatalog(CommerceServiceState.DefaultCatalog.Select(item => item with { GrantAmount = item.GrantAmount * 2 }));

        Assert.Equal(grant, GrantOf(restarted, "order-1"));
        Assert.True(restarted.Commerce.Complete("order-1", Account, player));
        // Another restart: the completion must have reached the file, not just the instance that
        // made it.
        Assert.True(GrantOf(Start(), "order-1")!.Completed);
        Assert.Single(Start().Commerce.Grants);
    }

    [Fact]
    public void Without_a_folder_nothing_is_kept_and_nothing_is_written()
    {
        var memory = new StandInServices(null, []);
        SelectRole(memory, Account);
        memory.TapTap.Payments.Pay("order-1", "diamond_60", Account, "p");

        // A second instance without a folder starts empty, so nothing is shared between instances
        // in memory either.
        Assert.Empty(new StandInServices(null, []).Session.RolesOf(Account));
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void The_state_is_one_database_readable_by_its_user_only()
    {
        // Held open while the files are looked at: the last connection to close removes the
        // write-ahead log, whose mode is checked too.
        using var services = FillAll();

        var entries = Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).ToArray();
        Assert.Contains(ServiceDatabase.FileName, entries);
        Assert.Empty(entries.Except([ServiceDatabase.FileName, ServiceDatabase.FileName + "-wal", ServiceDatabase.FileName + "-shm"]));
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in Directory.GetFiles(_folder))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_stops_the_start_naming_the_file_and_is_left_as_it_was(string why, Action<string> damage)
    {
        FillAll().Dispose();
        SqliteConnection.ClearAllPools();
        var path = Path.Combine(_folder, ServiceDatabase.FileName);
        Checkpoint(path);
        damage(path);
        var damaged = Snapshot(path);

        var error = Assert.Throws<ServiceStateException>(Start);

        Assert.True(error.Message.Contains(path, StringComparison.Ordinal), $"{why}: {error.Message}");
        Assert.Equal(path, error.FilePath);
        Assert.True(damaged.SequenceEqual(Snapshot(path)), $"{why}: the file was changed");
    }

    [Fact]
    public void The_state_files_of_the_version_before_are_brought_in_once_and_set_aside()
    {
        var secret = WriteLegacyFiles();

        var started = Start();

        Assert.Equal("p-legacy", Assert.Single(started.Session.RolesOf(Account)).PlayerId);
        Assert.Equal(new TapTapPaymentRecord("order-legacy", "diamond_60", Account, "p-legacy", "tap-ptk-legacy", true), started.TapTap.Payments.Find("order-legacy"));
        Assert.True(GrantOf(started, "order-legacy")!.Completed);
        var archive = Assert.Single(started.TapTap.CloudArchives.ArchivesOf(Account));
        Assert.Equal(("save", 12L), (archive.Name, archive.FileSize));
        Assert.Equal("hello, cloud"u8.ToArray(), started.TapTap.CloudArchives.DataOf(Account, archive.Uuid));

        // The token secret came along as it was.
        Assert.Equal(secret, ReadSecret());

        // The old files are aside as they were (with what a crash had left among them), and a
        // second start reads the database only.
        var aside = Path.Combine(_folder, "state-files-before-database");
        Assert.True(File.Exists(Path.Combine(aside, "session", "roles.json")));
        Assert.True(File.Exists(Path.Combine(aside, "taptap", "cloud-save", ArchiveFolder, "leftover.tmp")));
        Assert.False(Directory.Exists(Path.Combine(_folder, "session")));
        Assert.Single(Start().Session.RolesOf(Account));
    }

    [Theory]
    [MemberData(nameof(LegacyFiles))]
    public void A_damaged_state_file_of_the_version_before_stops_the_start_and_nothing_is_made(string file, string damaged)
    {
        WriteLegacyFiles();
        var path = Path.Combine(_folder, file);
        File.WriteAllText(path, damaged);

        var error = Assert.Throws<ServiceStateException>(Start);

        Assert.Equal(Path.GetFullPath(path), error.FilePath);
        Assert.Equal(damaged, File.ReadAllText(path));
        Assert.False(File.Exists(Path.Combine(_folder, ServiceDatabase.FileName)));
    }

    [Fact]
    public async Task Archive_data_that_no_longer_matches_its_hash_is_refused_without_naming_any_file()
    {
        await using var services = await ServicesRun.StartAsync(_folder);
        var archive = services.Services.TapTap.CloudArchives.AddArchive(Account, "save", "", "the bytes the game wrote"u8.ToArray());
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, ServiceDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var corrupt = connection.CreateCommand();
            corrupt.CommandText = "UPDATE archives SET data = $data";
            corrupt.Parameters.AddWithValue("$data", "the bytes the disk gave"u8.ToArray());
            corrupt.ExecuteNonQuery();
        }

        var signer = await services.SignInAsync(Account);
        var reply = await services.SendAsync(HttpMethod.Get, $"/taptap/v1/cloud-save/archives/{archive.Uuid}/files/{archive.FileId}", signer: signer);

        Assert.Equal((HttpStatusCode.InternalServerError, "SERVICE_STATE_FAILED"), (reply.Status, reply.Code));
        Assert.DoesNotContain(_folder, reply.Text, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The test without a folder never creates it, and deleting a missing directory would
        // throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private StandInServices Start() => new(_folder, [("game", "game-token")]);

    private static void Truncate(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.SetLength(length);
    }

    private static void Overwrite(string path, long offset, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Seek(offset, SeekOrigin.Begin);
        file.Write(bytes);
    }

    /// <summary>Folds the journal into the database file, so the damage hits the state itself.</summary>
    private static void Checkpoint(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        command.ExecuteNonQuery();
    }

    private static byte[] Snapshot(string path) => Directory.Exists(path) ? [] : File.ReadAllBytes(path);

    /// <summary>
    /// The folder as the version before the database left it: a role, a finished payment with its
    /// completed grant, the token secret and one cloud archive with its data file, plus what a
    /// crash could leave (a temporary file); gives the secret.
    /// </summary>
    private byte[] WriteLegacyFiles()
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        Write("session/roles.json", """[{"PlayerId":"p-legacy","AccountId":"tap-open-0001","ServerId":"s001","DisplayName":"旅人ab","AvatarId":"avatar_default","CreatedAt":"2026-01-01T00:00:00Z","LastLoginAt":"2026-01-02T00:00:00Z"}]""");
        Write("taptap/payments.json", """[{"OrderId":"order-legacy","ProductId":"diamond_60","PayerAccount":"tap-open-0001","Payload":"p-legacy","PurchaseToken":"tap-ptk-legacy","Finished":true}]""");
        Write("commerce/grants.json", """[{"OrderId":"order-legacy","ProductId":"diamond_60","GrantType":"diamond","Amount":60,"AccountId":"tap-open-0001","PlayerId":"p-legacy","Completed":true}]""");
        Directory.CreateDirectory(Path.Combine(_folder, "taptap"));
        File.WriteAllBytes(Path.Combine(_folder, "taptap", "taptap-token-secret.bin"), secret);
        Write($"taptap/cloud-save/{ArchiveFolder}/archives.json", """[{"Uuid":"u1","FileId":"f1","Name":"save","Summary":"","Extra":"","Playtime":5,"FileSize":12,"CoverSize":0,"CreatedTime":1,"ModifiedTime":2}]""");
        Write($"taptap/cloud-save/{ArchiveFolder}/f1.data", "hello, cloud");
        Write($"taptap/cloud-save/{ArchiveFolder}/leftover.tmp", "half a");

        return secret;
    }

    private byte[] ReadSecret()
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, ServiceDatabase.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM secrets";
        return (byte[])command.ExecuteScalar()!;
    }

    private void Write(string file, string text)
    {
        var path = Path.Combine(_folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Expects 200 whether the role is new or already there, and exactly one role for the account;
    /// returns that role's player id.
    /// </summary>
    private static string SelectRole(StandInServices services, string accountId)
    {
        Assert.Equal(200, services.Session.Roles.SelectRole(accountId, "s001").Status);
        return Assert.Single(services.Session.RolesOf(accountId)).PlayerId;
    }

    /// <summary>
    /// Finds the payment through the commerce service's own lookup and asks for its grant in the
    /// name of the payer. An order without a payment gives null. The first call for an order makes
    /// the grant, so FillAll calls this for its effect alone.
    /// </summary>
    private static CommerceGrant? GrantOf(StandInServices services, string orderId) =>
        services.Commerce.PaymentLookup!(orderId) is { } payment ? services.Commerce.GrantFor(payment, payment.PayerAccount) : null;

    /// <summary>One role, one payment and one grant, so each service has written its part.</summary>
    /// <summary>Roles, payments and a grant kept; the caller disposes the services (closing the database) when it is done.</summary>
    private StandInServices FillAll()
    {
        var services = Start();
        var player = SelectRole(services, Account);
        services.TapTap.Payments.Pay("order-a", "diamond_60", Account, player);
        services.TapTap.Payments.Pay("order-b", "diamond_300", Account, player);
        GrantOf(services, "order-a");
        return services;
    }
}
