using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>The hub's cloud buttons: upload the save now, or take the cloud's copy.</summary>
public sealed class MiningCloudActions
{
    private readonly MiningSaveBook _book;
    private readonly Func<VaskTapCloudSaveRuntime?> _cloud;

    public MiningCloudActions(MiningSaveBook book, Func<VaskTapCloudSaveRuntime?> cloud)
    {
        _book = book ?? throw new ArgumentNullException(nameof(book));
        _cloud = cloud ?? throw new ArgumentNullException(nameof(cloud));
    }

    public bool IsBusy { get; private set; }

    /// <summary>Writes the save locally and uploads it as the next revision.</summary>
    public async Task<string> UploadNowAsync()
    {
        if (IsBusy)
        {
            return "云存档正在同步…";
        }

        IsBusy = true;
        try
        {
            _book.WriteLocal();
            await _book.UploadAsync();
            var revision = _cloud()?.CurrentRevision ?? 0;
            EngineLog.Info(MiningSaveBook.LogTag + "Save uploaded: cloud revision " + revision + ".");
            return "上传成功：云端版本 " + revision;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Upload failed: " + ex.Message);
            return "上传失败，存档已保存在本机，请稍后重试。";
        }
        finally
        {
            IsBusy = false;
        }
    }

    /// <summary>Takes the cloud archive's save: into the wallet and the local file.</summary>
    public async Task<string> RefreshAsync()
    {
        if (IsBusy)
        {
            return "云存档正在同步…";
        }

        IsBusy = true;
        try
        {
            var cloud = _cloud() ?? throw new InvalidOperationException("Cloud save is not available.");
            var json = await cloud.RefreshFromCloudAsync();
            var save = MiningSaveBook.Parse(json);
            if (_book.Save.GrantedOrders.Except(save.GrantedOrders, StringComparer.Ordinal).Any())
            {
                // The cloud copy is older than a purchase this device holds: taking it would lose that purchase.
                return "本机有尚未上传的购买记录，请先上传存档。";
            }

            _book.Replace(save);
            _book.WriteLocal();
            EngineLog.Info(MiningSaveBook.LogTag + "Save refreshed from the cloud: revision " + cloud.CurrentRevision + ".");
            return "已从云端刷新：版本 " + cloud.CurrentRevision;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(MiningSaveBook.LogTag + "Refresh failed: " + ex.Message);
            return "刷新失败，本机存档未改动。";
        }
        finally
        {
            IsBusy = false;
        }
    }
}
