/*
 * Runs the session, TapTap and commerce services over one temporary folder and checks what
 * survives when new instances are built on it. A restart is simply another call to Start, which
 * reads the folder again; SelectRole, GrantOf and FillAll put state there first. The remaining
 * tests damage a state file, leave temporary files beside it or block its path with a folder, then
 * compare the disk and the memory with what was there before. Dispose removes the folder after
 * each test.
 */
using System.Net;
using System.Text;
using Services.Commerce;
using Services.Hosting;
using Services.Session;
using Services.Storage;
using Services.Tests.Session;
using Services.TapTap;

namespace Services.Tests.Storage;

/// <summary>
/// The stand-in services over one state folder, started again as a relaunched host starts them:
/// what a real game server and store keep (roles, payments, grants with their completion) is there
/// after the restart, a damaged state file stops the start and stays as it was, and a write that
/// cannot finish leaves the last complete state on disk and in memory.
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

    public static TheoryData<string, string> StateFiles => new()
    {
        { StandInServices.SessionFolderName, SessionRoleDirectory.FileName },
        { StandInServices.TapTapFolderName, TapTapPaymentLedger.FileName },
        { StandInServices.CommerceFolderName, CommerceServiceState.FileName },
    };

    /// <summary>Ways a state file is found damaged: each must stop the start, never read as "nothing yet".</summary>
    public static TheoryData<string, Func<string, string>> Damages => new()
    {
        { "cut short", whole => whole[..(whole.Length / 2)] },
        { "not JSON", _ => "\u0000\u0001binary" },
        { "empty", _ => string.Empty },
        { "null", _ => "null" },
        { "an object, not a list", _ => "{}" },
        { "a null record", _ => "[null]" },
        { "a record without its fields", _ => "[{}]" },
        { "a field that is null", whole => whole.Replace("\"tap-open-0001\"", "null", StringComparison.Ordinal) },
        { "one record twice", whole => "[" + whole.Trim()[1..^1] + "," + whole.Trim()[1..^1] + "]" },
    };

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

    [Theory]
    [MemberData(nameof(StateFiles))]
    public void Each_service_keeps_its_state_in_a_private_file_of_its_own_folder(string service, string fileName)
    {
        FillAll();

        var path = Path.Combine(_folder, service, fileName);
        Assert.True(File.Exists(path));
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner and nothing for others (mode 600). Windows has no such
            // mode, and GetUnixFileMode is not supported there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Theory]
    [MemberData(nameof(StateFiles))]
    public void A_damaged_state_file_stops_the_start_naming_the_file_and_is_left_as_it_was(string service, string fileName)
    {
        FillAll();
        var path = Path.Combine(_folder, service, fileName);
        var whole = File.ReadAllText(path);
        // Each damage starts from the intact text, so they do not pile up. For example, "one
        // record twice" strips the outer brackets and turns [a,b] into [a,b,a,b].
        foreach (var (why, damage) in Damages.Select(row => ((string)row[0], (Func<string, string>)row[1])))
        {
            var damaged = Encoding.UTF8.GetBytes(damage(whole));
            File.WriteAllBytes(path, damaged);

            var error = Assert.Throws<ServiceStateException>(Start);

            // The label of the damage goes into the failure text, because one test run goes
            // through the whole list.
            Assert.True(error.Message.Contains(path, StringComparison.Ordinal), $"{why}: {error.Message}");
            Assert.Equal(path, error.FilePath);
            // Compared byte by byte: a failed start must not repair, empty or rewrite the file.
            Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{why}: the file was changed");
        }

        // With the intact text back the start succeeds, so the failures above came from the damage
        // and not from the folder.
        File.WriteAllText(path, whole);
        Start();
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_complete_state_in_place()
    {
        FillAll();
        var path = Path.Combine(_folder, StandInServices.TapTapFolderName, TapTapPaymentLedger.FileName);
        var whole = File.ReadAllText(path);

        // What a writer killed at any moment can leave beside the file: its temporary file, cut
        // short or whole but not yet renamed. Neither is the state.
        File.WriteAllText(path + $".{Environment.ProcessId}.{Guid.NewGuid():N}.tmp", whole[..(whole.Length / 3)]);
        // This one is complete, valid JSON for an empty list; if it were taken for the state, the
        // payments would be gone without any error.
        File.WriteAllText(path + $".{Environment.ProcessId}.{Guid.NewGuid():N}.tmp", "[]");

        var restarted = Start();
        // Both payments made by FillAll, order-a and order-b, are still there.
        Assert.Equal(2, restarted.TapTap.Payments.Payments.Count);
        Assert.Equal(whole, File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_fails_changes_nothing_in_memory_and_the_next_one_keeps_it_all()
    {
        var started = Start();
        var player = SelectRole(started, Account);
        var path = Path.Combine(_folder, StandInServices.SessionFolderName, SessionRoleDirectory.FileName);
        // Kept aside because the file is about to be deleted; it is put back before the next
        // write.
        var kept = File.ReadAllBytes(path);

        // The rename over the file fails while a folder stands in its place.
        File.Delete(path);
        Directory.CreateDirectory(path);
        var error = Assert.Throws<ServiceStateException>(() => started.Session.Roles.SelectRole(OtherAccount, "s001"));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        // The role must not show up in memory when it could not be written, or it would vanish at
        // the next restart.
        Assert.Empty(started.Session.RolesOf(OtherAccount));
        // GetFiles skips folders, so the one blocking the path does not count; an empty result
        // means the failed write left no temporary file behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!));

        Directory.Delete(path);
        File.WriteAllBytes(path, kept);
        // The same instance goes on after the failure, and its next write must hold the earlier
        // role as well as the new one.
        var other = SelectRole(started, OtherAccount);
        var restarted = Start();
        Assert.Equal(player, Assert.Single(restarted.Session.RolesOf(Account)).PlayerId);
        Assert.Equal(other, Assert.Single(restarted.Session.RolesOf(OtherAccount)).PlayerId);
    }

    [Fact]
    public async Task A_role_the_service_cannot_keep_is_answered_500_naming_the_file_and_not_made()
    {
        var folder = Path.Combine(_folder, StandInServices.SessionFolderName);
        var path = Path.Combine(folder, SessionRoleDirectory.FileName);
        await using var run = await SessionServiceRun.StartAsync(folder);
        var session = await run.LoginAsync(Account);
        // Creates the blocking folder, with any missing parents, after the service has started, so
        // that it is the write that runs into it.
        Directory.CreateDirectory(path);

        var refused = await run.SendAsync(HttpMethod.Post, "/v1/player-roles/select", """{"serverId":"s001"}""", session, Account);

        Assert.Equal(HttpStatusCode.InternalServerError, refused.Status);
        Assert.Equal("SERVICE_STATE_FAILED", refused.Code);
        Assert.Contains(path, refused.Text("message"), StringComparison.Ordinal);
        Assert.Empty(run.State.RolesOf(Account));

        // With the path free again the same request on the same session succeeds, so the failure
        // left nothing that stands in the way of a retry.
        Directory.Delete(path);
        var made = await run.SendAsync(HttpMethod.Post, "/v1/player-roles/select", """{"serverId":"s001"}""", session, Account);
        Assert.Equal(HttpStatusCode.OK, made.Status);
        // A separate state over the same folder reads the role back from disk.
        Assert.Single(new SessionServiceState(dataFolder: folder).RolesOf(Account));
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

    /// <summary>One role, one payment and one grant, so each service has written its file.</summary>
    private void FillAll()
    {
        var services = Start();
        var player = SelectRole(services, Account);
        services.TapTap.Payments.Pay("order-a", "diamond_60", Account, player);
        services.TapTap.Payments.Pay("order-b", "diamond_300", Account, player);
        GrantOf(services, "order-a");
    }
}
