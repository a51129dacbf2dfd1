using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// --compliance makes the in-process TapTap service answer every check one way, and the start-up
/// answers each the way its login loop does: the prompts of a retryable failure and of restricted
/// access, whose quit buttons close the application, and a restart that signs in again.
/// </summary>
public sealed class ComplianceOptionEndToEndTests
{
    [Theory]
    [InlineData("retry", "wait 重试认证\nclick 退出游戏", "code=1200")]
    [InlineData("restricted", "wait 退出游戏\nclick 退出游戏", "code=1030")]
    // Each restart logs out and signs in again, so the answer comes again and again.
    [InlineData("restart", "log code=1000\nlog code=1000\nquit", "code=1000")]
    public async Task The_option_answers_compliance_and_the_start_up_answers_the_result(string answer, string script, string result)
    {
        var root = TestFiles.NewFolder("desktop-compliance");
        var file = Path.Combine(root, "script.txt");
        Directory.CreateDirectory(root);
        File.WriteAllText(file, script);
        try
        {
            var (exit, log) = await HostProcess.RunAsync(
                ["--data", Path.Combine(root, "data"), "--accept-privacy", "--taptap-account", "子墨", "--compliance", answer, "--port", "0", "--input-script", file],
                TimeSpan.FromSeconds(90));

            Assert.True(exit == 0, $"exit {exit}: {log}");
            Assert.Contains("[VASK TapSDK] Compliance result: " + result, log, StringComparison.Ordinal);
            Assert.DoesNotContain("Compliance result: code=500", log, StringComparison.Ordinal);
            Assert.DoesNotContain("游戏启动失败", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[VASK.Mining]", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
