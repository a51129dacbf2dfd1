using Platform.Engine.Logging;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// The first save of a new account, made the way the client expects of its downloaded code: the
/// release's own save JSON uploaded as the first archive, the file written, cloud save told the
/// account is initialised, and the newhand mark cleared.
/// </summary>
public static class MiningNewhand
{
    /// <summary>Names offered for the save, in turn.</summary>
    public static readonly IReadOnlyList<string> SuggestedNames = ["青石矿工", "铜镐阿岩", "星夜掘金", "山谷小矿长"];

    /// <summary>What a new save starts with.</summary>
    public const int StartingGold = 500;

    /// <summary>Makes the first save of the bound account and server.</summary>
    /// <exception cref="ArgumentException">A blank name.</exception>
    /// <exception cref="InvalidOperationException">Cloud save is not there.</exception>
    /// <exception cref="VaskCloudSaveException">The upload failed; nothing was written and the step can be repeated.</exception>
    public static async Task<MiningSaveBook> CreateFirstSaveAsync(string name, Func<VaskTapCloudSaveRuntime?> cloud, TimeProvider? time = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("The save needs a name.", nameof(name));
        }

        ArgumentNullException.ThrowIfNull(cloud);
        var runtime = cloud() ?? throw new InvalidOperationException("Cloud save is not available.");
        var save = new MiningSave
        {
            PlayerName = name.Trim(),
            CreatedAtUnixSeconds = (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds(),
        };
        save.Wallet[MiningItems.Gold] = StartingGold;
        var book = new MiningSaveBook(save, cloud);

        await runtime.UploadJsonAsync(book.ToJson());
        book.WriteLocal();
        runtime.CompleteNewAccountInitialization();
        VaskAotBootstrap.MarkNewhandCompleted();
        EngineLog.Info(MiningSaveBook.LogTag + "First save made; cloud revision " + runtime.CurrentRevision + ".");
        return book;
    }
}
