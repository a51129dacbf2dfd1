namespace Halvane.Mediation;

/// <summary>One ad request: the placement and what the platform needs to fill it. Built with <see cref="Builder"/>.</summary>
public sealed partial class HalvaneAdRequest
{
    // Only the builder makes requests; it passes its values in declared order.
    private HalvaneAdRequest(
        long spaceId,
        string? extra1,
        string? userId,
        string? rewardName,
        int? rewardAmount,
        string? query,
        int? expressViewWidth,
        int? expressViewHeight,
        int? expressImageWidth,
        int? expressImageHeight,
        long? minaId,
        int? slideInterval)
    {
        SpaceId = spaceId;
        Extra1 = extra1;
        UserId = userId;
        RewardName = rewardName;
        RewardAmount = rewardAmount;
        Query = query;
        ExpressViewWidth = expressViewWidth;
        ExpressViewHeight = expressViewHeight;
        ExpressImageWidth = expressImageWidth;
        ExpressImageHeight = expressImageHeight;
        MinaId = minaId;
        SlideInterval = slideInterval;
    }

    /// <summary>The ad space (placement) id on the platform; greater than zero.</summary>
    public long SpaceId { get; }

    public string? Extra1 { get; }

    public string? UserId { get; }

    public string? RewardName { get; }

    public int? RewardAmount { get; }

    public string? Query { get; }

    public int? ExpressViewWidth { get; }

    public int? ExpressViewHeight { get; }

    public int? ExpressImageWidth { get; }

    public int? ExpressImageHeight { get; }

    public long? MinaId { get; }

    /// <summary>Seconds between slides.</summary>
    public int? SlideInterval { get; }

    /// <summary>A builder with the same values; a size pair with one value set gets -1 for the other.</summary>
    public Builder ToBuilder()
    {
        var builder = new Builder()
            .WithSpaceId(SpaceId)
            .WithExtra1(Extra1)
            .WithUserId(UserId)
            .WithRewardName(RewardName)
            .WithQuery(Query);
        if (RewardAmount is { } amount)
        {
            builder.WithRewardAmount(amount);
        }

        if (ExpressViewWidth.HasValue || ExpressViewHeight.HasValue)
        {
            builder.WithExpressViewSize(ExpressViewWidth ?? -1, ExpressViewHeight ?? -1);
        }

        if (ExpressImageWidth.HasValue || ExpressImageHeight.HasValue)
        {
            builder.WithExpressImageSize(ExpressImageWidth ?? -1, ExpressImageHeight ?? -1);
        }

        if (MinaId is { } minaId)
        {
            builder.WithMinaId(minaId);
        }

        if (SlideInterval is { } seconds)
        {
            builder.WithSlideInterval(seconds);
        }

        return builder;
    }

    /// <summary>The key/value payload the platform receives, in a fixed key order; absent values are left out.</summary>
    internal Dictionary<string, object?> ToBridgePayload()
    {
        var payload = new Dictionary<string, object?>(StringComparer.Ordinal) { ["space_id"] = SpaceId };
        AddText(payload, "extra1", Extra1);
        AddText(payload, "user_id", UserId);
        AddText(payload, "reward_name", RewardName);
        AddNumber(payload, "reward_amount", RewardAmount);
        AddText(payload, "query", Query);
        AddNumber(payload, "express_width", ExpressViewWidth);
        AddNumber(payload, "express_height", ExpressViewHeight);
        AddNumber(payload, "express_image_width", ExpressImageWidth);
        AddNumber(payload, "express_image_height", ExpressImageHeight);
        if (MinaId is { } minaId)
        {
            payload["mina_id"] = minaId;
        }

        // The platform spells this key "internal".
        AddNumber(payload, "slide_internal", SlideInterval);
        return payload;
    }

    private static void AddText(Dictionary<string, object?> payload, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            payload[key] = value;
        }
    }

    private static void AddNumber(Dictionary<string, object?> payload, string key, int? value)
    {
        if (value is { } number)
        {
            payload[key] = number;
        }
    }
}
