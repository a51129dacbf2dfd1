using Platform.Engine.BuiltIn;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The whole start-up chain through the desktop host, headless, from a fresh data folder: consent
/// on the command line, the TapTap login of the approved account, compliance passed, the session,
/// the server list in the boot dialog, a click on the open server (the input script clicks it
/// through the window's pointer), cloud save, the player core, the store and the first scene,
/// "NewhandScene" for an account without a save, whose confirm makes the release's first save and
/// moves to "Home". The next launch on the same folder, with that save in place, asks for the
/// server again and enters "Home" at once.
/// </summary>
public sealed class StartupChainEndToEndTests
{
    private const string Account = "青禾";

    [Fact]
    public async Task A_new_account_enters_the_newhand_scene_and_with_a_save_the_next_launch_enters_home()
    {
        var root = TestFiles.NewFolder("desktop-chain");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        string Shot(string name)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "chain-" + name + ".png");
            File.Delete(path);
            return path;
        }

        var (login, servers, newhand, home) = (Shot("login"), Shot("servers"), Shot("newhand"), Shot("home"));
        try
        {
            // The login status shows in the frame the release is reported ready in: the account
            // steps begin in the same turn of the main loop.
            var first = await RunAsync(root, data, "first", $"""
                log Release ready.
                screenshot {login}
                wait Server_s001
                screenshot {servers}
                click Server_s001
                scene NewhandScene
                screenshot {newhand}
                click NewhandConfirm
                scene Home
                quit
                """);
            AssertInOrder(
                first,
                "[Desktop] Input script line 2: screenshot",
                "[VASK TapSDK] Compliance result: code=500",
                "[Desktop] Input script line 4: screenshot",
                "[Desktop] Input script line 5: click Server_s001",
                "[VASK.Mining] Player core initialized",
                "[Desktop] Input script line 6: scene NewhandScene");

            // The release's first scene wrote the first save where cloud save keeps the bound
            // account's and server's save.
            var state = Assert.Single(Directory.GetFiles(Path.Combine(data, "Saves"), "CloudSaveState.json", SearchOption.AllDirectories));
            Assert.Equal("s001", Path.GetFileName(Path.GetDirectoryName(state)));
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(state)!, "QuendryMiningSave.json")));

            var second = await RunAsync(root, data, "second", $"""
                click Server_s001
                scene Home
                screenshot {home}
                quit
                """);
            AssertInOrder(second, "[Desktop] Input script line 1: click Server_s001", "[Desktop] Input script line 2: scene Home");
            Assert.DoesNotContain("NewhandScene", second, StringComparison.Ordinal);

            var pictures = new[] { login, servers, newhand, home }.Select(File.ReadAllBytes).ToArray();
            foreach (var png in pictures)
            {
                Assert.True(Sprite.TryFromPng("shot", png, out var picture));
                Assert.Equal((540, 960), (picture!.Width, picture.Height));
            }

            // Four different screens, not one picture four times.
            Assert.Equal(4, pictures.Select(Convert.ToHexString).Distinct().Count());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<string> RunAsync(string root, string data, string name, string script)
    {
        var file = Path.Combine(root, name + ".txt");
        File.WriteAllText(file, script);
        var (exit, log) = await HostProcess.RunAsync(
            ["--data", data, "--accept-privacy", "--taptap-account", Account, "--port", "0", "--input-script", file],
            TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, $"exit {exit}: {log}");
        Assert.DoesNotContain("游戏启动失败", log, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        return log;
    }

    /// <summary>Every line is in the log, in this order.</summary>
    internal static void AssertInOrder(string log, params string[] lines)
    {
        var at = lines.Select(line => log.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.True(at.All(index => index >= 0) && at.Order().SequenceEqual(at), $"{string.Join(",", at)}: {log}");
    }
}
