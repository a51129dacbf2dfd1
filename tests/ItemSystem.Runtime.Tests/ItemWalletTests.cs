/*
 * Checks the wallet on its own: sums are floored at zero and stored, and absent ids read as zero.
 */
using ItemSystem.Runtime;

namespace ItemSystem.Runtime.Tests;

public class ItemWalletTests
{
    [Theory]
    [InlineData(5, 3, 8)]
    [InlineData(5, -5, 0)]
    [InlineData(5, -9, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-3, long.MinValue, 0)]
    [InlineData(long.MaxValue, 0, long.MaxValue)]
    [InlineData(long.MaxValue, -1, long.MaxValue - 1)]
    public void Add_floors_at_zero_and_stores_the_result(long start, long delta, long expected)
    {
        // 5 - 9 stores 0, not -4. The row from -3 with long.MinValue would pass the lower limit of
        // long, and must also give 0 without wrapping or throwing.
        var wallet = new ItemWallet();
        wallet.Values[7] = start;

        Assert.Equal(expected, wallet.Add(7, delta));
        Assert.Equal(expected, wallet.Values[7]);
    }

    [Fact]
    public void Absent_entries_read_zero_and_HasEnough_compares()
    {
        var wallet = new ItemWallet();
        Assert.Equal(0, wallet.GetAmount(1));
        Assert.True(wallet.HasEnough(1, 0));
        Assert.False(wallet.HasEnough(1, 1));
        // Even a negative add to an absent id creates its entry.
        Assert.Equal(0, wallet.Add(1, -4));
        Assert.True(wallet.Values.ContainsKey(1));
    }
}
