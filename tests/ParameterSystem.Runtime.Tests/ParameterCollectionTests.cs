/*
 * Pins down how a ParameterCollection treats keys that have no stat, and which calls create,
 * share, change or drop one. Each test starts from an empty collection and looks at it through
 * values, key lists and the Stat objects it hands out.
 */
using ParameterSystem.Runtime;

namespace ParameterSystem.Runtime.Tests;

public class ParameterCollectionTests
{
    [Fact]
    public void Missing_keys_read_zero_and_null_modifiers_create_nothing()
    {
        var stats = new ParameterCollection<TestParam>();
        // Neither removal may create a stat as a side effect; the Contains check below would catch
        // it.
        stats.RemoveModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 1f, "x", ModifierStackMode.Stackable));
        stats.RemoveBySource(TestParam.Attack, "x");
        stats.AddModifier(TestParam.Attack, null);

        Assert.Equal(0f, stats.GetValue(TestParam.Attack));
        Assert.Equal(0f, stats.GetBaseValue(TestParam.Attack));
        Assert.Null(stats.GetStat(TestParam.Attack));
        Assert.False(stats.Contains(TestParam.Attack));
    }

    [Fact]
    public void AddModifier_on_missing_key_creates_stat_with_base_zero()
    {
        var stats = new ParameterCollection<TestParam>();
        stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.PercentAdd, 50f, "p", ModifierStackMode.Stackable));
        Assert.Equal(0f, stats.GetValue(TestParam.Attack));

        // The percentage added earlier had nothing to act on (0 * 1.5 = 0). With 4 flat it gives
        // (0 + 4) * 1.5 = 6, so it was kept all along.
        stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 4f, "f", ModifierStackMode.Stackable));
        Assert.Equal(6f, stats.GetValue(TestParam.Attack));
    }

    [Fact]
    public void Set_shares_the_stat_and_null_removes_the_key()
    {
        var stats = new ParameterCollection<TestParam>();
        // Taken before anything is set and checked again later, so the returned keys must be a
        // live view, not a snapshot.
        var keys = stats.GetAllParameterTypes();
        var stat = new Stat(3f);
        stats.Set(TestParam.Attack, stat);
        stat.BaseValue = 9f;
        Assert.Equal(9f, stats.GetValue(TestParam.Attack));
        Assert.Equal([TestParam.Attack], keys);

        // Writes into the stat already stored instead of replacing it, so the caller's own
        // reference sees 2.
        stats.SetBaseValue(TestParam.Attack, 2f);
        Assert.Equal(2f, stat.BaseValue);

        stats.Set(TestParam.Attack, null);
        Assert.Empty(keys);
    }

    [Fact]
    public void ClearAllModifiers_keeps_base_and_Clear_drops_stats()
    {
        var stats = new ParameterCollection<TestParam>();
        stats.SetBaseValue(TestParam.Attack, 7f);
        stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 1f, "f", ModifierStackMode.Stackable));

        stats.GetStat(TestParam.Attack)!.ClearAllModifiers();
        Assert.Equal(7f, stats.GetValue(TestParam.Attack));

        stats.Clear();
        Assert.Equal(0f, stats.GetBaseValue(TestParam.Attack));
        Assert.False(stats.Contains(TestParam.Attack));
    }
}
