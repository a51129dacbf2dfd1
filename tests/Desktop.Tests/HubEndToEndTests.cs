using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Engine.BuiltIn;
using Platform.Engine.Games;
using TestSupport;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The sample release's hub through the desktop host, headless, against the in-process services,
/// driven by pointer clicks of an input script: a new account through "NewhandScene" to "Home", a
/// purchase paid in the payment panel and granted once into the wallet, the daily advert's reward,
/// an upload raising the archive's revision, each resident game the host ships opened and left by
/// the hub's way back (the puzzle's level list on the way). Then the same purchase again, the client killed once the payment is recorded, and the
/// next launch granting it once.
/// </summary>
public sealed class HubEndToEndTests(ITestOutputHelper output)
{
    private const string Account = "子墨";
    private const string Product = "diamond_60";

    [Fact]
    public async Task A_new_player_reaches_every_service_and_game_from_home_and_a_purchase_cut_off_by_a_kill_is_granted_once()
    {
        var root = TestFiles.NewFolder("desktop-hub");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        string Shot(string name)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "hub-e2e-" + name + ".png");
            File.Delete(path);
            return path;
        }

        var (newhand, home, shop, wallet, levels, resumed) = (Shot("newhand"), Shot("home"), Shot("shop"), Shot("wallet"), Shot("puzzle-levels"), Shot("resumed"));

        // Every game the host ships, opened from Home and left by the way back.
        var games = ResidentGames.Load(Path.Combine(Path.GetDirectoryName(HostProcess.HostPath)!, "Resources"));
        Assert.Contains(games, game => game.Scene == "CharPuzzle");
        var playGames = string.Join('\n', games.Select(game => string.Join('\n', [
            "click Game_" + game.Scene,
            $"log Game {game.Scene} opened from Home.",
            .. game.Scene == "CharPuzzle" ? new[] { "click LevelList", "wait Level_field", "screenshot " + levels, "click Level_field" } : [],
            "click BackHome",
            // A game with progress to lose asks first.
            "frames 2",
            "try ConfirmLeave",
            "scene Home"])));
        try
        {
            var first = await RunAsync(root, data, "first", $"""
                click Server_s001
                scene NewhandScene
                wait NewhandConfirm
                screenshot {newhand}
                click NewhandConfirm
                scene Home
                wait HomeShop
                screenshot {home}
                click HomeShop
                wait Buy_{Product}
                screenshot {shop}
                click Buy_{Product}
                click Pay
                log Grant of order
                click CloseShop
                frames 3
                screenshot {wallet}
                click HomeAdvert
                wait 关闭
                click 关闭
                log Daily shop advert: reward verified.
                click HomeUpload
                log Save uploaded: cloud revision
                {playGames}
                wait HomeShop
                quit
                """);
            AssertInOrder(
                first,
                [
                    "[VASK.Mining] First save made; cloud revision 1.",
                    "[VASK.Mining] Home: wallet diamond 0, gold 500, monthly_card 0, gem_fund 0; cloud revision 1.",
                    $"[VASK.Mining] Paid order tap-order-",
                    " applied and completed.",
                    "[VASK.Mining] Daily shop advert: reward verified.",
                    "[VASK.Mining] Save uploaded: cloud revision ",
                    .. games.Select(game => $"[VASK.Mining] Game {game.Scene} opened from Home."),
                    "[VASK.Mining] Home: wallet diamond 60, gold 600, monthly_card 0, gem_fund 0; cloud revision ",
                ]);
            Assert.Single(Regex.Matches(first, "Grant of order (\\S+) applied"));
            // The purchase and the reward each uploaded a revision; the button one more.
            var uploaded = int.Parse(Regex.Match(first, @"Save uploaded: cloud revision (\d+)\.").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.Equal(4, uploaded);
            Assert.Equal((60, 600, 1), SaveOnDisk(data));

            // The same purchase again; the client dies once the payment is recorded on this device.
            var second = await RunAsync(root, data, "second", $"""
                click Server_s001
                scene Home
                click HomeShop
                click Buy_{Product}
                click Pay
                log Grant of order
                quit
                """, killOncePaid: true);
            Assert.DoesNotContain("[Desktop] Quitting.", second, StringComparison.Ordinal);
            // What the killed run's save holds tells whether its grant landed: its log can be cut
            // short by the kill after the grant was made and saved.
            var interrupted = SaveOnDisk(data).Orders == 1;

            var third = await RunAsync(root, data, "third", $"""
                click Server_s001
                scene Home
                log Purchases of earlier runs finished
                frames 3
                screenshot {resumed}
                quit
                """);
            Assert.True(third.Contains("[VASK.Mining] Purchases of earlier runs finished: wallet diamond 120, gold 600", StringComparison.Ordinal), second + third);
            output.WriteLine(interrupted ? "The kill came before the grant; the next launch granted it." : "The kill came after the grant; the next launch only finished the order.");
            if (interrupted)
            {
                // The kill came before the grant: this launch applied it.
                Assert.Single(Regex.Matches(third, "Grant of order (\\S+) applied and completed"));
            }

            Assert.Equal((120, 600, 2), SaveOnDisk(data));
            foreach (var png in new[] { newhand, home, shop, wallet, levels, resumed }.Select(File.ReadAllBytes))
            {
                Assert.True(Sprite.TryFromPng("shot", png, out var picture));
                Assert.Equal((540, 960), (picture!.Width, picture.Height));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The diamonds, gold and granted orders of the account's save on "s001".</summary>
    private static (long Diamonds, long Gold, int Orders) SaveOnDisk(string data)
    {
        var state = Assert.Single(Directory.GetFiles(Path.Combine(data, "Saves"), "CloudSaveState.json", SearchOption.AllDirectories));
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(state)!, "QuendryMiningSave.json")));
        var walletItems = save.RootElement.GetProperty("Wallet");
        return (walletItems.GetProperty("1001").GetInt64(), walletItems.GetProperty("1002").GetInt64(), save.RootElement.GetProperty("GrantedOrders").GetArrayLength());
    }

    private static async Task<string> RunAsync(string root, string data, string name, string script, bool killOncePaid = false)
    {
        var file = Path.Combine(root, name + ".txt");
        File.WriteAllText(file, script);
        var pending = Path.Combine(data, "Purchasing", "pending-transactions.json");
        var paidBefore = File.Exists(pending) ? File.ReadAllText(pending) : string.Empty;
        var (exit, log) = await HostProcess.RunAsync(
            ["--data", data, "--accept-privacy", "--taptap-account", Account, "--port", "0", "--input-script", file],
            TimeSpan.FromSeconds(150),
            terminateAfter: killOncePaid ? "click Buy_" + Product : null,
            whileRunning: killOncePaid ? _ => KillOncePaidAsync(data, pending, paidBefore) : null);
        if (killOncePaid)
        {
            Assert.NotEqual(0, exit);
        }
        else
        {
            Assert.True(exit == 0, $"exit {exit}: {log}");
        }

        Assert.DoesNotContain("游戏启动失败", log, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        return log;
    }

    /// <summary>
    /// Waits until the purchasing service has recorded a new paid purchase (with its receipt) on disk, then kills the
    /// host outright (no quit, no pause upload), found by its own data folder on its command line.
    /// </summary>
    private static async Task KillOncePaidAsync(string data, string pending, string paidBefore)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!HasNewPaidPurchase(ReadShared(pending), paidBefore))
        {
            Assert.True(DateTime.UtcNow < deadline, "The payment was never recorded.");
            await Task.Delay(1);
        }

        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                && ReadShared(Path.Combine(folder, "cmdline")) is { } commandLine
                && commandLine.Contains(data + "\0", StringComparison.Ordinal)
                && commandLine.Contains("--input-script", StringComparison.Ordinal))
            {
                using var host = Process.GetProcessById(pid);
                host.Kill();
                await host.WaitForExitAsync();
            }
        }
    }

    /// <summary>Whether the purchasing service's file holds a purchase with its receipt (paid) that was not there before.</summary>
    private static bool HasNewPaidPurchase(string? now, string before)
    {
        if (string.IsNullOrWhiteSpace(now))
        {
            return false;
        }

        try
        {
            using var file = JsonDocument.Parse(now);
            return file.RootElement.EnumerateArray().Any(p =>
                p.TryGetProperty("Receipt", out var receipt) && receipt.ValueKind == JsonValueKind.String
                && !before.Contains(p.GetProperty("TransactionId").GetString()!, StringComparison.Ordinal));
        }
        catch (JsonException)
        {
            // Caught between writes: look again.
            return false;
        }
    }

    private static string? ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void AssertInOrder(string log, params string[] lines)
    {
        var at = new List<int>();
        var from = 0;
        foreach (var line in lines)
        {
            var index = log.IndexOf(line, from, StringComparison.Ordinal);
            Assert.True(index >= 0, $"'{line}' not found after position {from}: {log}");
            at.Add(index);
            from = index + line.Length;
        }
    }
}
