namespace Desktop.Tests;

/// <summary>What one run of the host gave: its exit code and what it wrote to each stream.</summary>
internal sealed record HostRun(int ExitCode, string Output, string Errors)
{
    /// <summary>Both streams, standard output first.</summary>
    public string Log => Output + Errors;

    public void Deconstruct(out int exitCode, out string log)
    {
        exitCode = ExitCode;
        log = Log;
    }
}
