using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Services.Hosting;
using Services.Session;
using Services.Storage;
using Xunit.Abstractions;

namespace Services.Tests.Hosting;

/// <summary>
/// The stand-alone services keep their state where the README says, and a services process
/// killed while it makes roles (as the in-process services die with a killed client) leaves every
/// role it answered, with its player id, in a database a restart reads, and nothing else.
/// </summary>
public sealed class StandaloneStateTests(ITestOutputHelper output)
{
    private const int Kills = 4;
    private const int Workers = 6;

    [Fact]
    public async Task Without_a_state_folder_the_state_is_kept_beside_the_certificates_and_read_again()
    {
        string player;
        string folder;
        await using (var services = await StandaloneServicesProcess.StartAsync("--controls"))
        {
            folder = services.Folder;
            using var http = services.CreateClient();
            player = await MakeRoleAsync(http, "acc-beside");
            Assert.True(File.Exists(Path.Combine(folder, ServiceDatabase.FileName)));

            // Started again over the same certificates, and so the same state, once the first is gone.
            services.Process.Kill();
            await services.Process.WaitForExitAsync();
            await using var again = await StandaloneServicesProcess.StartWithCertificatesAsync(Path.Combine(folder, "certs"), "--controls");
            using var second = again.CreateClient();
            Assert.Equal(player, await MakeRoleAsync(second, "acc-beside"));
        }
    }

    [Fact]
    public async Task A_killed_services_process_keeps_every_role_it_answered()
    {
        var state = Path.Combine(Path.GetTempPath(), "standalone-state-" + Guid.NewGuid().ToString("N"));
        var answered = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        var random = new Random(4099);
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                await using var services = await StandaloneServicesProcess.StartAsync("--controls", "--state", state);
                using var http = services.CreateClient();
                using var stop = new CancellationTokenSource();
                var round = kill;
                var workers = Enumerable.Range(0, Workers).Select(worker => Task.Run(async () =>
                {
                    for (var n = 0; !stop.IsCancellationRequested; n++)
                    {
                        var account = $"kill-{round}-{worker}-{n}";
                        try
                        {
                            answered[account] = await MakeRoleAsync(http, account);
                        }
                        catch (HttpRequestException)
                        {
                            return;
                        }
                    }
                })).ToArray();

                // Killed once the round is making roles (the first requests of a fresh process are
                // slow on a busy machine), at a moment of its own while more are in flight.
                var before = answered.Count;
                var started = DateTime.UtcNow;
                while (answered.Count < before + Workers && DateTime.UtcNow - started < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(10);
                }

                await Task.Delay(random.Next(300));
                services.Process.Kill();
                await services.Process.WaitForExitAsync();
                await stop.CancelAsync();
                await Task.WhenAll(workers);

                // What a restart reads: every answered role, the same player, nothing torn, and
                // nothing beside the database and its journal left to clean up.
                Assert.Empty(Directory.GetFileSystemEntries(state).Select(Path.GetFileName)
                    .Except([ServiceDatabase.FileName, ServiceDatabase.FileName + "-wal", ServiceDatabase.FileName + "-shm"]));
                using var database = ServiceDatabase.Open(state);
                var restarted = new SessionServiceState(database: database);
                foreach (var (account, player) in answered)
                {
                    Assert.Equal(player, Assert.Single(restarted.RolesOf(account)).PlayerId);
                }
            }

            output.WriteLine($"{Kills} kills; {answered.Count} roles answered and all kept.");
            Assert.True(answered.Count >= Kills * Workers, $"only {answered.Count} roles were made: too few to tell anything");
        }
        finally
        {
            Directory.Delete(state, recursive: true);
        }
    }

    /// <summary>Logs the account in through the controls and selects "s001"; gives the player id.</summary>
    private static async Task<string> MakeRoleAsync(HttpClient http, string accountId)
    {
        var session = await StandaloneServicesProcess.LoginThroughControlsAsync(http, accountId);
        using var select = new HttpRequestMessage(HttpMethod.Post, "/v1/player-roles/select") { Content = JsonContent.Create(new { serverId = "s001" }) };
        select.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
        select.Headers.Add(SessionServiceEndpoints.AccountHeader, accountId);
        using var selected = await http.SendAsync(select);
        Assert.Equal(HttpStatusCode.OK, selected.StatusCode);
        using var role = JsonDocument.Parse(await selected.Content.ReadAsStringAsync());
        return role.RootElement.GetProperty("role").GetProperty("playerId").GetString()!;
    }
}
