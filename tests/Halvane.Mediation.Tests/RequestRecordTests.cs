/*
 * Checks what requests, show options and advert handles hand over to the bridge, and which values
 * they refuse or fill in. Payloads are flattened to text so that keys, order and values can be
 * compared in one assertion. No host is needed, because these types are built and read without the
 * main thread.
 */
using System.Reflection;

namespace Halvane.Mediation.Tests;

public sealed class RequestRecordTests
{
    /// <summary>
    /// Absent means null or an empty string, not zero: empty extra1 and query are left out, while a
    /// reward amount of 0 is sent. The last row sets every optional value to fix the full key
    /// order, and shows the slide interval going out under slide_internal.
    /// </summary>
    public static TheoryData<Func<HalvaneAdRequest.Builder, HalvaneAdRequest.Builder>, string> Payloads => new()
    {
        { b => b, "space_id=42L" },
        { b => b.WithRewardName("reward").WithRewardAmount(1), "space_id=42L reward_name=reward reward_amount=1" },
        { b => b.WithExtra1("").WithUserId("u").WithQuery(""), "space_id=42L user_id=u" },
        { b => b.WithSlideInterval(5), "space_id=42L slide_internal=5" },
        {
            b => b.WithExtra1("e").WithUserId("u").WithRewardName("n").WithRewardAmount(0).WithQuery("q").WithExpressViewSize(300, 200)
                .WithExpressImageSize(-1, 50).WithMinaId(9).WithSlideInterval(3),
            "space_id=42L extra1=e user_id=u reward_name=n reward_amount=0 query=q express_width=300 express_height=200 "
                + "express_image_width=-1 express_image_height=50 mina_id=9L slide_internal=3"
        },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_payload_holds_each_key_in_order_only_when_its_value_is_present(Func<HalvaneAdRequest.Builder, HalvaneAdRequest.Builder> fill, string expected)
    {
        var payload = fill(new HalvaneAdRequest.Builder().WithSpaceId(42)).Build().ToBridgePayload();

        // The L suffix makes the value's type visible, since 42 as an int and as a long would
        // otherwise print alike. Only space_id and mina_id are expected to be long.
        Assert.Equal(expected, string.Join(" ", payload.Select(e => e.Key + "=" + e.Value + (e.Value is long ? "L" : ""))));
    }

    [Fact]
    public void A_space_id_of_zero_or_none_is_refused()
    {
        // Zero is refused by the setter at once, while a space id that was never set is noticed
        // only in Build, with a different exception type.
        var outOfRange = Assert.Throws<ArgumentOutOfRangeException>(() => new HalvaneAdRequest.Builder().WithSpaceId(0));
        Assert.Equal("value", outOfRange.ParamName);
        Assert.StartsWith("SpaceId must be greater than zero.", outOfRange.Message, StringComparison.Ordinal);

        var unset = Assert.Throws<InvalidOperationException>(() => new HalvaneAdRequest.Builder().Build());
        Assert.Equal("SpaceId must be set to a value greater than zero before building the request.", unset.Message);
    }

    [Fact]
    public void A_copy_through_the_builder_fills_the_missing_half_of_a_size_pair_with_minus_one()
    {
        // The public builder sets both halves at once; a request of an older form may carry one.
        var builder = new HalvaneAdRequest.Builder().WithSpaceId(5).WithRewardAmount(2);
        // The field is found by name, so renaming it in the builder makes GetField return null and
        // this test fail.
        typeof(HalvaneAdRequest.Builder).GetField("_expressViewWidth", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(builder, 300);

        var copy = builder.Build().ToBuilder().Build();

        // Width 300 with no height comes back as 300 and -1. The image size had neither half, so
        // it stays null and is not turned into a pair of -1.
        Assert.Equal((5L, 300, -1, 2, (int?)null), (copy.SpaceId, copy.ExpressViewWidth, copy.ExpressViewHeight, copy.RewardAmount, copy.ExpressImageWidth));
    }

    [Theory]
    [InlineData(null, 0, "banner_baseline=1 banner_offset=0")]
    [InlineData(HalvaneBannerAlignment.Top, 12, "banner_baseline=0 banner_offset=12")]
    public void The_show_options_payload_always_holds_both_keys_as_integers(HalvaneBannerAlignment? alignment, int offset, string expected)
    {
        var options = new HalvaneAdShowOptions { BannerOffset = offset };
        // The null row leaves the property untouched, so it tests the default alignment, which is
        // sent as 1; Top is sent as 0.
        if (alignment is { } chosen)
        {
            options.BannerAlignment = chosen;
        }

        var payload = options.ToBridgePayload();

        Assert.Equal(expected, string.Join(" ", payload.Select(e => e.Key + "=" + e.Value)));
        // The joined text cannot tell an int from a long, so the type is checked separately.
        Assert.All(payload.Values, v => Assert.IsType<int>(v));
    }

    [Fact]
    public void A_handle_without_a_platform_id_gets_a_random_one()
    {
        var stub = HalvanePlatformAdHandle.FromNative(null);

        // The generated id is 32 lowercase hex digits without dashes. An empty platform id is
        // treated like null, and two generated ids must differ.
        Assert.Matches("^[0-9a-f]{32}$", stub.DebugId);
        Assert.NotEqual(stub.DebugId, HalvanePlatformAdHandle.FromNative("").DebugId);
        Assert.Equal("HalvanePlatformAdHandle(DebugId=ad-7)", HalvanePlatformAdHandle.FromNative("ad-7").ToString());
        // The constructor is stricter than FromNative: it throws on null where FromNative makes up
        // an id.
        Assert.Equal("debugId", Assert.Throws<ArgumentNullException>(() => new HalvanePlatformAdHandle(null!)).ParamName);
    }
}
