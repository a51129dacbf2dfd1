namespace VASK.AOT.Bootstrap;

/// <summary>What one monitor run remembers between its steps (engine clock seconds).</summary>
internal sealed class MonitorRun
{
    public MonitorRun(double now, bool reconnecting)
    {
        LastContact = now;
        ReconnectingSince = reconnecting ? now : null;
    }

    /// <summary>Time of the last successful heartbeat, or of the run's start.</summary>
    public double LastContact { get; set; }

    public int ReconnectDelay { get; set; } = 1;

    /// <summary>When the session last stopped being active in this run; null while active.</summary>
    public double? ReconnectingSince { get; set; }
}
