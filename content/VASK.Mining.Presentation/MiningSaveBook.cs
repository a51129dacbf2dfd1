using System.Text;
using System.Text.Json;
using ItemSystem.Runtime;
using Platform.Engine.Logging;
using Platform.Engine.Storage;
using VASK.AOT.Bootstrap;

namespace VASK.Mining.Presentation;

/// <summary>
/// The player's save while the release runs: the record, the wallet over it, and its ways to the
/// local save file (written whole through a temporary file, so a crash leaves the old or the new
/// save, never half of one) and to the cloud archive through the client's cloud save.
/// </summary>
public sealed class MiningSaveBook
{
    public const string LogTag = "[VASK.Mining] ";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly Func<VaskTapCloudSaveRuntime?> _cloud;

    /// <param name="save">The record to keep.</param>
    /// <param name="cloud">The client's cloud save as it stands at each use (none before start-up made it).</param>
    public MiningSaveBook(MiningSave save, Func<VaskTapCloudSaveRuntime?> cloud)
    {
        ArgumentNullException.ThrowIfNull(save);
        _cloud = cloud ?? throw new ArgumentNullException(nameof(cloud));
        Save = save;
        Items = new ItemService(Catalog, new ItemWallet { Values = save.Wallet }, new ItemInventory());
    }

    /// <summary>Raised after the wallet or the record changed (main thread).</summary>
    public event Action? Changed;

    public MiningSave Save { get; private set; }

    public ItemService Items { get; private set; }

    public MiningItemCatalog Catalog { get; } = new();

    /// <summary>Where the client keeps the bound player's save.</summary>
    public static string LocalSavePath => VaskTapCloudSaveRuntime.LocalSavePath;

    /// <summary>The book of the local save file; a new save when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is there but is no save of this release.</exception>
    public static MiningSaveBook OpenLocal(Func<VaskTapCloudSaveRuntime?> cloud)
    {
        var path = LocalSavePath;
        var save = File.Exists(path) ? Parse(File.ReadAllText(path, Encoding.UTF8)) : new MiningSave();
        return new MiningSaveBook(save, cloud);
    }

    /// <summary>Reads a save JSON.</summary>
    /// <exception cref="InvalidDataException">Not JSON, not an object, or no positive version.</exception>
    public static MiningSave Parse(string json)
    {
        MiningSave? save;
        try
        {
            save = JsonSerializer.Deserialize<MiningSave>(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("The save is not valid JSON: " + ex.Message, ex);
        }

        if (save is null || save.Version <= 0)
        {
            throw new InvalidDataException("The save has no positive version.");
        }

        // JSON null for a list or map reads as null; a save is never short of them.
        save.Wallet ??= new();
        save.GrantedOrders ??= new();
        save.OpenedGames ??= new();
        save.PlayerName ??= string.Empty;
        save.LastAdRewardDay ??= string.Empty;
        return save;
    }

    public string ToJson() => JsonSerializer.Serialize(Save, JsonOptions);

    /// <summary>Takes another save (a refresh from the cloud) in place of the current one.</summary>
    public void Replace(MiningSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        Save = save;
        Items = new ItemService(Catalog, new ItemWallet { Values = save.Wallet }, new ItemInventory());
        RaiseChanged();
    }

    /// <summary>Whether the grant of that order is already in the wallet.</summary>
    public bool HasGranted(string? orderId) => !string.IsNullOrEmpty(orderId) && Save.GrantedOrders.Contains(orderId);

    /// <summary>
    /// Puts a store grant into the wallet once per order; false when that order was granted before.
    /// </summary>
    /// <exception cref="InvalidOperationException">A grant without an order, of a type this release does not know, or of no amount.</exception>
    public bool ApplyGrant(VaskTapPaymentGrant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        if (string.IsNullOrWhiteSpace(grant.orderId))
        {
            throw new InvalidOperationException("The grant names no order.");
        }

        if (HasGranted(grant.orderId))
        {
            return false;
        }

        if (!MiningItems.TryFromGrantType(grant.grantType, out var configId) || grant.amount <= 0)
        {
            throw new InvalidOperationException($"The grant of order {grant.orderId} is of an unknown kind ({grant.grantType} x{grant.amount}).");
        }

        Items.AddItem(configId, grant.amount);
        Save.GrantedOrders.Add(grant.orderId);
        RaiseChanged();
        return true;
    }

    /// <summary>Adds to the wallet (an advert's reward).</summary>
    public void Add(int configId, int amount)
    {
        Items.AddItem(configId, amount);
        RaiseChanged();
    }

    /// <summary>Notes a resident game as opened; true the first time.</summary>
    public bool MarkOpened(string game)
    {
        if (Save.OpenedGames.Contains(game))
        {
            return false;
        }

        Save.OpenedGames.Add(game);
        RaiseChanged();
        return true;
    }

    /// <summary>Writes the save to the local file whole, through the engine's atomic writer.</summary>
    public void WriteLocal() => AtomicFile.Write(LocalSavePath, Utf8NoBom.GetBytes(ToJson()));

    /// <summary>Uploads the save as the archive's next revision.</summary>
    /// <exception cref="InvalidOperationException">Cloud save is not there (start-up did not make it).</exception>
    public Task UploadAsync()
    {
        var cloud = _cloud() ?? throw new InvalidOperationException("Cloud save is not available.");
        return cloud.UploadJsonAsync(ToJson());
    }

    /// <summary>
    /// Keeps a change: the local file first (what the player holds must survive a crash), then
    /// the cloud. An upload failure is only logged: the file holds the change and the client
    /// uploads it when the application pauses; until an upload goes through, the change is not
    /// safe from the next start-up, where the cloud's copy wins.
    /// </summary>
    /// <returns>Whether the upload went through too.</returns>
    public async Task<bool> KeepAsync()
    {
        WriteLocal();
        try
        {
            await UploadAsync();
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning(LogTag + "Save kept locally; upload failed: " + ex.Message);
            return false;
        }
    }

    private void RaiseChanged() => Changed?.Invoke();
}
