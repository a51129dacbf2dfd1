using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// A played data folder whose services' state is gone (deleted, or the services reset): the
/// remembered TapTap account's token is no longer accepted, so the SDK signs it out and the
/// start-up shows the login panel again, from which the player goes on to "Home" as before.
/// </summary>
public sealed class RefusedLoginEndToEndTests
{
    [Fact]
    public async Task A_relaunch_whose_services_forgot_the_account_asks_for_a_login_and_goes_on_to_home()
    {
        var root = TestFiles.NewFolder("desktop-refused-login");
        var data = Path.Combine(root, "data");
        try
        {
            var first = await RunAsync(root, data, "first", ["--accept-privacy", "--taptap-account", "星野"], """
                click Server_s001
                scene NewhandScene
                click NewhandConfirm
                scene Home
                quit
                """);
            Assert.Contains("[VASK TapSDK] Compliance result: code=500", first, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "TapTap", "account.json")));

            // The services' state goes; the client's (consent, the account, the save) stays.
            Directory.Delete(Path.Combine(data, "LocalServices"), recursive: true);

            // No account is approved on this launch: only the SDK's login panel can sign in.
            var second = await RunAsync(root, data, "second", [], """
                wait 确认登录
                click 星野
                click 确认登录
                click Server_s001
                scene Home
                quit
                """);
            StartupChainEndToEndTests.AssertInOrder(
                second,
                "[VASK TapSDK] Compliance result: code=1000",
                "[Desktop] Input script line 1: wait 确认登录",
                "[Desktop] Input script line 3: click 确认登录",
                "[VASK TapSDK] Compliance result: code=500",
                "[Desktop] Input script line 5: scene Home");
            Assert.True(File.Exists(Path.Combine(data, "TapTap", "account.json")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<string> RunAsync(string root, string data, string name, string[] options, string script)
    {
        var file = Path.Combine(root, name + ".txt");
        TestFiles.Write(file, System.Text.Encoding.UTF8.GetBytes(script));
        var (exit, log) = await HostProcess.RunAsync(
            ["--data", data, "--port", "0", "--input-script", file, .. options],
            TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, $"exit {exit}: {log}");
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        return log;
    }
}
