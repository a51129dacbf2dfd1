/*
 * Answers which products exist, which are on sale, and what the store must be configured with.
 * FromPublished converts each server entry, and UsePublishedProducts checks the whole list before
 * replacing the current pair of full and active lists in one assignment. Lookups by product id
 * search the full list, while those by slot or diamond amount search only active products.
 * UseFallbackProducts returns to the built-in table at any time.
 */
using System.Globalization;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The process-wide list of purchasable products: the built-in fallback from the start, or the
/// catalogue the game server published once it passed the acceptance rules. Lists are replaced
/// whole, never edited, so a list once read stays a consistent snapshot.
/// </summary>
public static class VaskTapProductCatalog
{
    /// <summary>
    /// Product ids are compared ordinally, so case and spelling must match the ids used by the
    /// store and the server.
    /// </summary>
    public const string Diamond60ProductId = "diamond_60";
    public const string Diamond300ProductId = "diamond_300";
    public const string Diamond680ProductId = "diamond_680";
    public const string Diamond1280ProductId = "diamond_1280";
    public const string Diamond3280ProductId = "diamond_3280";
    public const string Diamond6480ProductId = "diamond_6480";
    public const string SmallMonthlyCardProductId = "monthly_small_30d";
    public const string LargeMonthlyCardProductId = "monthly_large_30d";
    public const string LevelGemFundProductId = "fund_level_gem_v1";

    internal const string EmptyMessage = "Published IAP catalog must contain products.";
    internal const string InvalidMessage = "Published IAP catalog contains an invalid product.";
    internal const string NoActiveMessage = "Published IAP catalog must contain an active product.";

    /// <summary>
    /// The last argument is the price in yuan: 6 becomes 6,000,000 micros and the text "6元". Every
    /// fallback entry is active, so this table serves as both the full and the active list.
    /// </summary>
    public static IReadOnlyList<VaskTapCatalogProduct> FallbackProducts { get; } = Array.AsReadOnly(new[]
    {
        Fallback(Diamond60ProductId, "diamond_1", "60 钻石", VaskTapProductKind.Consumable, "diamond", 60, 6),
        Fallback(Diamond300ProductId, "diamond_2", "300 钻石", VaskTapProductKind.Consumable, "diamond", 300, 30),
        Fallback(Diamond680ProductId, "diamond_3", "680 钻石", VaskTapProductKind.Consumable, "diamond", 680, 68),
        Fallback(Diamond1280ProductId, "diamond_4", "1280 钻石", VaskTapProductKind.Consumable, "diamond", 1280, 128),
        Fallback(Diamond3280ProductId, "diamond_5", "3280 钻石", VaskTapProductKind.Consumable, "diamond", 3280, 328),
        Fallback(Diamond6480ProductId, "diamond_6", "6480 钻石", VaskTapProductKind.Consumable, "diamond", 6480, 648),
        Fallback(SmallMonthlyCardProductId, "monthly_small", "小月卡", VaskTapProductKind.Consumable, "monthly_card", 1, 18),
        Fallback(LargeMonthlyCardProductId, "monthly_large", "大月卡", VaskTapProductKind.Consumable, "monthly_card", 1, 30),
        Fallback(LevelGemFundProductId, "level_gem_fund", "钻石基金", VaskTapProductKind.NonConsumable, "level_gem_fund", 1, 98),
    });

    // Declared after the fallback table, which it starts from. Read and replaced on the main thread only.
    private static (IReadOnlyList<VaskTapCatalogProduct> All, IReadOnlyList<VaskTapCatalogProduct> Active) _current = (FallbackProducts, FallbackProducts);

    /// <summary>The current catalogue, inactive products included, in catalogue order.</summary>
    public static IReadOnlyList<VaskTapCatalogProduct> Products => _current.All;

    public static IReadOnlyList<VaskTapCatalogProduct> ActiveProducts => _current.Active;

    /// <summary>
    /// Same as ActiveProducts despite its name; use Products to include inactive entries.
    /// </summary>
    public static IReadOnlyList<VaskTapCatalogProduct> All => ActiveProducts;

    /// <summary>
    /// Searches inactive products too, so an id still resolves after its product is taken off sale.
    /// Blank ids give null.
    /// </summary>
    public static VaskTapCatalogProduct? FindByProductId(string? productId) =>
        string.IsNullOrWhiteSpace(productId) ? null : Products.FirstOrDefault(p => string.Equals(p.ProductId, productId, StringComparison.Ordinal));

    /// <summary>
    /// Searches active products only, because slots are unique only among those; an inactive
    /// product may share the slot.
    /// </summary>
    public static VaskTapCatalogProduct? FindByClientSlot(string? clientSlot) =>
        string.IsNullOrWhiteSpace(clientSlot) ? null : ActiveProducts.FirstOrDefault(p => string.Equals(p.ClientSlot, clientSlot, StringComparison.Ordinal));

    /// <summary>
    /// Matches the exact amount and returns the first hit in catalogue order, or null: 60 finds
    /// diamond_60 in the fallback list, 61 finds nothing.
    /// </summary>
    public static VaskTapCatalogProduct? FindDiamondProduct(int diamondAmount) =>
        ActiveProducts.FirstOrDefault(p => string.Equals(p.GrantType, "diamond", StringComparison.Ordinal) && p.GrantAmount == diamondAmount);

    /// <summary>One definition per product of the current catalogue, inactive ones included.</summary>
    public static List<VaskTapProductDefinition> BuildDefinitions() => Products.Select(p => new VaskTapProductDefinition(p.ProductId, p.Kind)).ToList();

    /// <summary>
    /// Replaces both lists together, so Products and ActiveProducts describe the same catalogue.
    /// </summary>
    public static void UseFallbackProducts() => _current = (FallbackProducts, FallbackProducts);

    /// <summary>Switches to a published list when it passes every acceptance rule; otherwise nothing changes.</summary>
    public static void UsePublishedProducts(IReadOnlyList<VaskTapCatalogProduct?>? products)
    {
        if (products is null || products.Count == 0)
        {
            throw new ArgumentException(EmptyMessage, nameof(products));
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var activeSlots = new HashSet<string>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            // Ids must be unique across the whole list, but a slot is claimed only by an active
            // product. One active and one inactive product may share "diamond_1"; two active ones
            // reject the list.
            if (product is null || string.IsNullOrWhiteSpace(product.ProductId) || string.IsNullOrWhiteSpace(product.ClientSlot)
                || !ids.Add(product.ProductId) || (product.Active && !activeSlots.Add(product.ClientSlot)))
            {
                throw new ArgumentException(InvalidMessage, nameof(products));
            }
        }

        // Each active product added a slot, so an empty set means that nothing is on sale.
        if (activeSlots.Count == 0)
        {
            throw new ArgumentException(NoActiveMessage, nameof(products));
        }

        // Copied into new arrays, so later changes to the caller's list do not reach the
        // catalogue. The assignment comes after all checks, so a throw leaves the old lists in
        // use.
        var all = Array.AsReadOnly(products.Select(p => p!).ToArray());
        _current = (all, Array.AsReadOnly(all.Where(p => p.Active).ToArray()));
    }

    /// <summary>The price text of a published price: yuan with at most two decimals, in the current culture.</summary>
    internal static string PriceText(long micros)
    {
        // Decimal division keeps the value exact, and midpoints round up in size: 6,005,000 micros
        // is 6.005 and shows as 6.01, while 6,000,000 shows as "6元".
        var yuan = Math.Round(micros / 1_000_000m, 2, MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.CurrentCulture, "{0:0.##}元", yuan);
    }

    /// <summary>
    /// Missing strings become empty, so a missing id or slot is rejected later by
    /// UsePublishedProducts. A tapType other than "NonConsumable" gives Consumable, and any status
    /// other than "active" gives an inactive product; both comparisons are case-sensitive.
    /// </summary>
    internal static VaskTapCatalogProduct FromPublished(VaskTapCatalogItemResponse item) => new(
        item.productId ?? string.Empty,
        item.clientSlot ?? string.Empty,
        item.displayName ?? string.Empty,
        string.Equals(item.tapType, "NonConsumable", StringComparison.Ordinal) ? VaskTapProductKind.NonConsumable : VaskTapProductKind.Consumable,
        item.grantType ?? string.Empty,
        item.grantAmount,
        item.expectedAmountMicros,
        PriceText(item.expectedAmountMicros),
        string.Equals(item.status, "active", StringComparison.Ordinal));

    /// <summary>
    /// The long factor avoids int overflow, which would begin at 2,148 yuan.
    /// </summary>
    private static VaskTapCatalogProduct Fallback(string id, string slot, string name, VaskTapProductKind kind, string grantType, int amount, int yuan) =>
        new(id, slot, name, kind, grantType, amount, yuan * 1_000_000L, yuan.ToString(CultureInfo.InvariantCulture) + "元", true);
}
