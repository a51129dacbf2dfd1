using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Engine.BuiltIn;
using Platform.Engine.Storage;
using Platform.TapTap;
using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The desktop host started in the login scene against its in-process local services. No one can
/// press the login button of a headless host, so the first login is made here, through the SDK
/// against the host's own TapTap service, into the host's data folder, and the automatic-login
/// preference is stored as a passed first login leaves it. The next start logs in by itself.
/// </summary>
public sealed class LoginShellEndToEndTests
{
    private const string AutoLoginKey = "qen.boot.privacy_auto_login_enabled";

    [Fact]
    public async Task A_second_start_logs_in_by_itself_passes_compliance_updates_and_moves_to_home()
    {
        var data = TestFiles.NewFolder("desktop-login");
        var home = Path.Combine(AppContext.BaseDirectory, "login-home.png");
        File.Delete(home);
        try
        {
            string? openId = null;
            var first = await HostProcess.RunAsync(
                ["--data", data, "--scene", "Login", "--port", "0"],
                TimeSpan.FromSeconds(90),
                terminateAfter: "Local services at",
                whileRunning: async log => openId = await SignInAsync(log, data));
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Log}");
            Assert.False(string.IsNullOrEmpty(openId));
            // The first start only showed the scene: nothing logged in or updated without a press.
            Assert.DoesNotContain("防沉迷回调", first.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("[HotUpdate]", first.Log, StringComparison.Ordinal);

            // Written after the first host quit: its quit saves the preferences it holds.
            var preferences = new PreferencesStore(Path.Combine(data, "preferences.json"));
            preferences.SetInt(AutoLoginKey, 1);
            Assert.True(preferences.Save());

            var (exit, log) = await HostProcess.RunAsync(
                ["--data", data, "--scene", "Login", "--until-scene", "home", "--frames", "5", "--screenshot", home, "--port", "0"],
                TimeSpan.FromSeconds(90));
            Assert.True(exit == 0, $"exit {exit}: {log}");
            var lines = log.Split('\n').Select(line => line.Trim()).ToList();
            var steps = new[]
            {
                "I [AppBootstrap] TapTap 防沉迷回调 code=500,",
                "I [HotUpdate] 开始初始化热更新。",
                "I [HotUpdate] QENDefaultPackage 远端版本：",
                "I [HotUpdate] QENDefaultPackage 开始下载资源：",
                "I [HotUpdate] VASKRawPackage 远端版本：",
                "I [HotUpdate] 热更程序集加载完成：QEN.Game.Hotfix",
                "I [HotUpdate] QEN.Game.Hotfix.HotfixEntry.Start 已执行。",
                $"I [AppBootstrap] 登录成功，openId={openId}，跳转 Home。[HotUpdate] 热更新初始化完成。",
                "I [Desktop] First frame of scene home after",
                $"I [Desktop] Wrote {home} in scene home.",
            }.Select(step => lines.FindIndex(line => line.StartsWith(step, StringComparison.Ordinal))).ToArray();
            Assert.True(steps.All(index => index >= 0) && steps.Order().SequenceEqual(steps), $"{string.Join(",", steps)}: {log}");

            // "home" came through the scene transition service, not the direct fallback.
            Assert.DoesNotContain("回退 Build Settings", log, StringComparison.Ordinal);
            Assert.Equal(1, new PreferencesStore(Path.Combine(data, "preferences.json")).GetInt(AutoLoginKey));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task The_host_writes_a_screenshot_of_the_login_scene()
    {
        var data = TestFiles.NewFolder("desktop-login-shot");
        var shot = Path.Combine(AppContext.BaseDirectory, "login-scene.png");
        File.Delete(shot);
        try
        {
            var (exit, log) = await HostProcess.RunAsync(
                ["--data", data, "--scene", "Login", "--screenshot", shot, "--frames", "10", "--port", "0"],
                TimeSpan.FromSeconds(60));
            Assert.True(exit == 0, $"exit {exit}: {log}");
            Assert.Contains($"Wrote {shot} after 10 frames.", log, StringComparison.Ordinal);
            Assert.True(Sprite.TryFromPng("shot", File.ReadAllBytes(shot), out var png));
            Assert.Equal((540, 960), (png!.Width, png.Height));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Signs in as the shell would, with the shell's own client id and token from the host's
    /// built-in record, trusting the services' development root; gives the account's open id.
    /// </summary>
    private static async Task<string?> SignInAsync(string log, string data)
    {
        var address = Regex.Match(log, @"Local services at (https://127\.0\.0\.1:\d+/)");
        var root = Regex.Match(log, @"Development root certificate: (.+)");
        Assert.True(address.Success && root.Success, log);
        var record = Path.Combine(Path.GetDirectoryName(HostProcess.HostPath)!, "Resources", "QEN", "AppBootstrapSettings.json");
        using var settings = JsonDocument.Parse(File.ReadAllText(record));
        using var sdk = new TapSdk(new TapSdkHostOptions
        {
            ServiceAddress = new Uri(address.Groups[1].Value),
            PinnedRootCertificatePath = root.Groups[1].Value.Trim(),
            DataFolder = data,
            AutoApproveAccount = "星野",
        });
        sdk.Init(
            new TapSdkOptions
            {
                ClientId = settings.RootElement.GetProperty("_clientId").GetString()!,
                ClientToken = settings.RootElement.GetProperty("_clientToken").GetString()!,
            },
            null);
        var account = await sdk.Login.LoginAsync(["basic_info", "public_profile"]);
        return account.OpenId;
    }
}
