/*
 * Carries one package's download figures as an immutable value, stored unchecked; the constructor
 * turns a null package name into empty, but a default value skips it and leaves PackageName null.
 */
namespace QEN.Game.Infrastructure.HotUpdate;

/// <summary>One download report of one package.</summary>
public readonly struct HotUpdateProgress
{
    public HotUpdateProgress(string? packageName, int totalDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        PackageName = packageName ?? string.Empty;
        TotalDownloadCount = totalDownloadCount;
        TotalDownloadBytes = totalDownloadBytes;
        CurrentDownloadBytes = currentDownloadBytes;
    }

    public string PackageName { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public long CurrentDownloadBytes { get; }
}
