using System.Collections;
using Platform.Engine;
using Platform.Engine.Logging;
using Platform.Engine.Routines;

namespace VASK.AOT.Bootstrap;

/// <summary>The session monitor: heartbeats raced against the event socket, reconnection and the grace time.</summary>
public partial class VaskSessionRuntime
{
    /// <summary>
    /// Longest wait the monitor arms, about 24.8 days (the largest millisecond count a timer takes);
    /// a larger interval from the service or the settings is cut to it.
    /// </summary>
    internal const int MaxWaitSeconds = int.MaxValue / 1000;

    private const int MaxReconnectDelaySeconds = 15;

    private readonly List<TaskCompletionSource> _waits = new();
    private int _heartbeatsInFlight;

    /// <summary>True while a monitor run waits on the engine clock with no heartbeat in flight.</summary>
    internal bool IsMonitorWaiting => _heartbeatsInFlight == 0 && _waits.Exists(static wait => !wait.Task.IsCompleted);

    internal bool IsMonitorRunning => _monitorCancellation is not null;

    /// <summary>Real time of the engine clock, in seconds; the monitor's "now".</summary>
    private static double Now => EngineRuntime.Current?.RealtimeSinceStartup ?? 0;

    private void StartMonitor()
    {
        if (_paused || string.IsNullOrWhiteSpace(_sessionToken))
        {
            return;
        }

        StopMonitor();
        var source = new CancellationTokenSource();
        _monitorCancellation = source;
        _ = RunMonitorGuardedAsync(source.Token);
    }

    private void StopMonitor()
    {
        var source = _monitorCancellation;
        if (source is null)
        {
            return;
        }

        _monitorCancellation = null;
        source.Cancel();
        source.Dispose();
    }

    private async Task RunMonitorGuardedAsync(CancellationToken token)
    {
        try
        {
            await RunMonitorAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped on purpose.
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[VASK.Session] Monitor stopped unexpectedly: " + ex.Message);
            if (!token.IsCancellationRequested)
            {
                State = VaskSessionState.Reconnecting;
                ShowNetworkDialog();
            }
        }
    }

    private async Task RunMonitorAsync(CancellationToken token)
    {
        var run = new MonitorRun(Now, State == VaskSessionState.Reconnecting);
        while (!token.IsCancellationRequested)
        {
            var listening = StartListeningAsync(token);
            while (!listening.IsCompleted && !token.IsCancellationRequested)
            {
                using (var waitCancellation = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    var interval = WaitAsync(_heartbeatSeconds, waitCancellation.Token);
                    if (await Task.WhenAny(listening, interval) == listening)
                    {
                        waitCancellation.Cancel();
                        break;
                    }

                    await interval;
                }

                if (!await SendHeartbeatAsync(regular: true, run, token))
                {
                    return;
                }
            }

            if (token.IsCancellationRequested)
            {
                return;
            }

            VaskSessionSocketResult result;
            try
            {
                result = await listening;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception ex)
            {
                EngineLog.Warning("[VASK.Session] WebSocket disconnected: " + ex.Message);
                result = VaskSessionSocketResult.Disconnected;
            }

            switch (result)
            {
                case VaskSessionSocketResult.Replaced:
                    HandleTerminalSession(replaced: true);
                    return;
                case VaskSessionSocketResult.Expired:
                    HandleTerminalSession(replaced: false);
                    return;
                case VaskSessionSocketResult.Restricted:
                    var kept = _pendingRestriction;
                    HandleRestriction(kept?.title, kept?.message, kept?.endsAt);
                    return;
            }

            EnterReconnecting(run);
            if (!await SendHeartbeatAsync(regular: false, run, token))
            {
                return;
            }

            await WaitAsync(run.ReconnectDelay, token);
            run.ReconnectDelay = Math.Min(run.ReconnectDelay * 2, MaxReconnectDelaySeconds);
        }
    }

    /// <summary>
    /// One listening run. A socket that cannot be opened is told apart from one that drops: it is
    /// logged here and the run counts as ended with <see cref="VaskSessionSocketResult.Disconnected"/>.
    /// </summary>
    private async Task<VaskSessionSocketResult> StartListeningAsync(CancellationToken token)
    {
        System.Net.WebSockets.WebSocket socket;
        var client = _client;
        try
        {
            if (client is null)
            {
                throw new InvalidOperationException("VASK session runtime is not configured.");
            }

            socket = await client.ConnectEventSocketAsync(_accountId, _sessionToken, token);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            EngineLog.Warning("[VASK.Session] Could not start WebSocket: " + ex.Message);
            return VaskSessionSocketResult.Disconnected;
        }

        return await VaskSessionClient.ReceiveEventsAsync(socket, HandleSocketEvent, token);
    }

    /// <summary>One heartbeat; false when it ended the run (terminal session or restriction).</summary>
    private async Task<bool> SendHeartbeatAsync(bool regular, MonitorRun run, CancellationToken token)
    {
        var client = _client ?? throw new InvalidOperationException("VASK session runtime is not configured.");
        _heartbeatsInFlight++;
        try
        {
            await client.HeartbeatAsync(_accountId, _sessionToken, PlayerId, token);
        }
        catch (VaskSessionException ex) when (ex.IsReplaced || ex.IsExpired)
        {
            HandleTerminalSession(ex.IsReplaced);
            return false;
        }
        catch (VaskSessionException ex) when (ex.IsRestricted)
        {
            HandleRestriction(ex.Title, ex.Message, ex.EndsAt);
            return false;
        }
        catch (VaskSessionTransportException ex)
        {
            HeartbeatFailed(regular, ex.Message, run);
            return true;
        }
        catch (OperationCanceledException ex) when (!token.IsCancellationRequested)
        {
            // Nobody stopped the monitor, so this is the request giving up (a time-out): the
            // service did not answer, which is a transport failure, not the end of the monitor.
            HeartbeatFailed(regular, ex.Message, run);
            return true;
        }
        finally
        {
            _heartbeatsInFlight--;
        }

        run.LastContact = Now;
        run.ReconnectDelay = 1;
        if (regular)
        {
            State = VaskSessionState.Active;
            run.ReconnectingSince = null;
        }

        if (run.ReconnectingSince is { } since && Now - since >= GraceSeconds)
        {
            // Heartbeats get through but the event socket has not stayed up for a whole interval
            // since the grace time began: the session stays unusable for authenticated calls, so
            // the player is told instead of being left waiting without knowing.
            ShowNetworkDialog();
        }
        else
        {
            _blockView?.Hide();
        }

        return true;
    }

    private void HeartbeatFailed(bool regular, string message, MonitorRun run)
    {
        if (regular)
        {
            EngineLog.Warning("[VASK.Session] Heartbeat failed: " + message);
            EnterReconnecting(run);
        }
        else
        {
            EngineLog.Warning("[VASK.Session] Fallback heartbeat failed: " + message);
        }

        if (Now - run.LastContact >= GraceSeconds)
        {
            ShowNetworkDialog();
        }
    }

    private void EnterReconnecting(MonitorRun run)
    {
        State = VaskSessionState.Reconnecting;
        run.ReconnectingSince ??= Now;
    }

    private int GraceSeconds => _settings?.NetworkGraceSeconds ?? 60;

    private void HandleSocketEvent(VaskSessionSocketEvent? socketEvent)
    {
        switch (socketEvent?.type)
        {
            case "mail_changed":
                Volatile.Read(ref _mailChanged)?.Invoke();
                break;
            case "forced_logout":
                _pendingRestriction = socketEvent;
                break;
        }
    }

    private void HandleTerminalSession(bool replaced)
    {
        State = replaced ? VaskSessionState.Replaced : VaskSessionState.Expired;
        StopMonitor();
        if (replaced)
        {
            _blockView?.ShowReplaced(RestartApplication, QuitApplication);
        }
        else
        {
            _blockView?.ShowExpired(RestartApplication, QuitApplication);
        }
    }

    private void HandleRestriction(string? title, string? message, string? endsAt)
    {
        State = VaskSessionState.Restricted;
        StopMonitor();
        _blockView?.ShowRestricted(title, message, endsAt, RestartApplication, QuitApplication);
    }

    private void ShowNetworkDialog() => _blockView?.ShowNetworkIssue(RetryConnection, QuitApplication);

    /// <summary>Waits on the engine's real-time clock, so a paused or stepped clock is honoured.</summary>
    private Task WaitAsync(double seconds, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var due = Now + Math.Clamp(seconds, 0, MaxWaitSeconds);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _waits.RemoveAll(static wait => wait.Task.IsCompleted);
        _waits.Add(done);
        var routine = StartRoutine(WaitRoutine(due, done));
        var registration = token.Register(static state => ((MonitorWait)state!).Cancel(), new MonitorWait(this, done, routine));
        _ = done.Task.ContinueWith(static (_, state) => ((CancellationTokenRegistration)state!).Dispose(), registration, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// A wait in real time rather than a condition tested every frame, so an idle screen sleeps
    /// until the heartbeat is due; a cancelled wait's routine is stopped on the main thread.
    /// </summary>
    private static IEnumerator WaitRoutine(double due, TaskCompletionSource done)
    {
        while (!done.Task.IsCompleted && Now < due)
        {
            yield return new WaitForRealSeconds((float)(due - Now));
        }

        done.TrySetResult();
    }
}
