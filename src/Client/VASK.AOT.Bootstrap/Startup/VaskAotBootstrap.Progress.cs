/*
 * Drives the progress panel and the failure buttons for the other boot steps. During a hot update
 * OnProgress is the download callback: it turns byte counts into a text and a bar fraction and
 * passes them to ShowHotUpdatePanel. SetProgress changes only the content, so the panel must
 * already be visible for its text to be seen. Scene references that are not set are skipped.
 */
using System.Globalization;
using QEN.Game.Infrastructure.HotUpdate;

namespace VASK.AOT.Bootstrap;

// The progress panel (a text whose parent is the panel, and a bar) and the failure buttons.
public sealed partial class VaskAotBootstrap
{
    /// <summary>Shows a package's download progress: the share of bytes and the counts.</summary>
    internal void OnProgress(HotUpdateProgress progress)
    {
        // A total of zero gives 0 instead of a division by zero. The cast keeps the fraction: 512
        // of 2048 bytes gives 0.25, where integer division would give 0.
        var fraction = progress.TotalDownloadBytes > 0
            ? Math.Clamp((float)progress.CurrentDownloadBytes / progress.TotalDownloadBytes, 0f, 1f)
            : 0f;
        // When both package names are equal the two cannot be told apart, and the label is the
        // general one.
        var isStartupComponents = string.Equals(progress.PackageName, HotUpdateStartup.RawFilePackageName, StringComparison.Ordinal)
            && !string.Equals(HotUpdateStartup.RawFilePackageName, HotUpdateStartup.ResourcePackageName, StringComparison.Ordinal);
        var label = isStartupComponents ? "启动组件" : "游戏资源";
        var text = string.Format(
            CultureInfo.CurrentCulture,
            "正在更新{0}：{1} / {2}（共 {3} 个文件）",
            label,
            FormatBytes(progress.CurrentDownloadBytes),
            FormatBytes(progress.TotalDownloadBytes),
            progress.TotalDownloadCount);
        ShowHotUpdatePanel(text, fraction);
    }

    /// <summary>Bytes as "B", "KB" or "MB" with one decimal, in the current culture.</summary>
    internal static string FormatBytes(long bytes)
    {
        // MB starts at exactly 1048576 bytes; 1536 bytes take the KB branch as 1.5, and 1023 stay
        // plain bytes.
        if (bytes > 1048575)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:0.0} MB", bytes / 1048576f);
        }

        if (bytes >= 1024)
        {
            return string.Format(CultureInfo.CurrentCulture, "{0:0.0} KB", bytes / 1024f);
        }

        return string.Format(CultureInfo.CurrentCulture, "{0} B", bytes);
    }

    private void SetProgress(string? message, float fraction)
    {
        if (_progressText is not null)
        {
            _progressText.text = message ?? string.Empty;
        }

        if (_progressBar is not null)
        {
            _progressBar.Value = Math.Clamp(fraction, 0f, 1f);
        }
    }

    private void ShowHotUpdatePanel(string? message, float fraction)
    {
        // The access view is hidden first so that the two do not show together; hiding the panel
        // later does not bring the view back.
        _accessView?.SceneObject.SetActive(false);
        ProgressPanel?.SetActive(true);
        SetProgress(message, fraction);
    }

    private void HideHotUpdatePanel() => ProgressPanel?.SetActive(false);

    private void SetFailureActionsVisible(bool retryVisible, bool quitVisible)
    {
        _retryButton?.SceneObject.SetActive(retryVisible);
        _quitButton?.SceneObject.SetActive(quitVisible);
    }

    /// <summary>
    /// Taken from the scene hierarchy, so moving the text under another parent changes which object
    /// is shown and hidden.
    /// </summary>
    private Platform.Engine.SceneObject? ProgressPanel => _progressText?.SceneObject.Parent;
}
