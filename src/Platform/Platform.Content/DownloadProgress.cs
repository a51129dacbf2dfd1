namespace Platform.Content;

/// <summary>One progress report of a downloader.</summary>
public readonly record struct DownloadProgress(string PackageName, int TotalCount, int CurrentCount, long TotalBytes, long CurrentBytes);
