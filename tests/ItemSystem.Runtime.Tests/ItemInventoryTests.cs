/*
 * Checks that a null add does not disturb later removals, that removal by config id hands back the
 * unit added first, and that a miss returns false with null.
 */
using ItemSystem.Runtime;

namespace ItemSystem.Runtime.Tests;

public class ItemInventoryTests
{
    [Fact]
    public void Inventory_ignores_null_and_removes_oldest_first()
    {
        var inventory = new ItemInventory();
        var first = new ItemInstanceData(3);
        var second = new ItemInstanceData(3);
        inventory.Add(null);
        inventory.Add(first);
        inventory.Add(second);

        Assert.True(inventory.RemoveOneByConfigId(3, out var removed));
        Assert.Same(first, removed);
        Assert.False(inventory.RemoveOneByConfigId(4, out var none));
        Assert.Null(none);
        Assert.Equal(1, inventory.CountByConfigId(3));
    }
}
