using System.Globalization;
using Platform.Engine.Logging;
using Platform.TapTap;

namespace QEN.Game.Presentation.Boot;

/// <summary>The compliance check after a login: its wait with a time-out, and the SDK's answers, which arrive on the SDK's thread.</summary>
public sealed partial class AppBootstrap
{
    private const int ComplianceTimeoutSeconds = 180;

    /// <summary>The SDK's compliance callback; runs on the SDK's thread.</summary>
    internal void OnTapComplianceResult(int code, string extra)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "TapTap 防沉迷回调 code={0}, extra={1}", code, extra));
        switch (code)
        {
            case TapComplianceModule.CodePassed:
                Volatile.Read(ref _complianceFlowTcs)?.TrySetResult(true);
                return;
            case 1000 or 1001:
                _sdk?.Login.Logout();
                _sdk?.Compliance.Exit();
                FailCompliance();
                return;
            case 1030 or 1050 or 1100 or 1200 or 9002:
                FailCompliance();
                return;
            default:
                if (TapComplianceModule.IsStartupResultCode(code))
                {
                    FailCompliance();
                }

                // Anything else is not an answer to the check: a waiting check goes on waiting.
                return;
        }
    }

    private async Task<bool> WaitForTapComplianceAsync(TapAccount account)
    {
        var userId = !string.IsNullOrEmpty(account.UnionId) ? account.UnionId : account.OpenId!;

        // Stored before the start-up call, so an answer delivered during that call reaches it.
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _complianceFlowTcs, completion);
        _sdk!.Compliance.Startup(userId);
        using var stopDelay = new CancellationTokenSource();
        var first = await Task.WhenAny(completion.Task, Task.Delay(TimeSpan.FromSeconds(ComplianceTimeoutSeconds), Clock, stopDelay.Token));
        Interlocked.CompareExchange(ref _complianceFlowTcs, null, completion);
        if (first != completion.Task)
        {
            EngineLog.Warning(LogTag + "防沉迷流程等待超时。");
            RefreshLoginButtonState();
            return false;
        }

        await stopDelay.CancelAsync();
        return await completion.Task;
    }

    /// <summary>Completes a waiting check with a failure (a completion keeps its first result) and enables the button.</summary>
    private void FailCompliance()
    {
        Volatile.Read(ref _complianceFlowTcs)?.TrySetResult(false);
        RefreshLoginButtonState();
    }
}
