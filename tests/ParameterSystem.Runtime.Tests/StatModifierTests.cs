/*
 * Fixes the rules for adding, replacing, removing and listing modifiers on a Stat. Unique
 * modifiers are held one per source, while stackable ones are held one per addition and removed by
 * object identity. The two helpers build modifiers that are permanent unless told otherwise, so
 * the lifetime test has to ask for temporary ones. Results are read through Value, where mostly
 * flat amounts with distinct sums show which modifiers are left, and through ModifierCount.
 */
using ParameterSystem.Runtime;

namespace ParameterSystem.Runtime.Tests;

public class StatModifierTests
{
    private static SimpleModifier Unique(ModifierType type, float value, object? source, ModifierLifetimeMode lifetime = ModifierLifetimeMode.Permanent) =>
        new(type, value, source, ModifierStackMode.Unique, lifetime);

    private static SimpleModifier Stack(float value, object? source, ModifierLifetimeMode lifetime = ModifierLifetimeMode.Permanent) =>
        new(ModifierType.Flat, value, source, ModifierStackMode.Stackable, lifetime);

    [Fact]
    public void Unique_modifiers_are_keyed_by_source_whatever_their_type()
    {
        var stat = new Stat(100f);
        var first = Unique(ModifierType.Flat, 20f, "gear");
        stat.AddModifier(first);
        stat.AddModifier(Unique(ModifierType.Flat, 5f, "other"));
        Assert.Equal(125f, stat.Value);

        // Same source but another type still replaces the flat 20: (100 + 5) * 1.1 = 115.5, with
        // two modifiers left.
        stat.AddModifier(Unique(ModifierType.PercentAdd, 10f, "gear"));
        Assert.Equal(115.5f, stat.Value, 1e-3f);
        Assert.Equal(2, stat.ModifierCount);

        // The replaced object still names its source, so removing it removes the replacement.
        stat.RemoveModifier(first);
        Assert.Equal(105f, stat.Value);
        Assert.Equal(1, stat.ModifierCount);
    }

    [Fact]
    public void Unique_modifier_without_source_is_refused_and_changes_nothing()
    {
        var stat = new Stat(1f);
        stat.AddModifier(Unique(ModifierType.Flat, 1f, "kept"));

        Assert.Throws<ArgumentException>(() => stat.AddModifier(Unique(ModifierType.Flat, 5f, null)));
        // Removal looks a unique modifier up by its source, so a missing source is refused here
        // too.
        Assert.Throws<ArgumentException>(() => stat.RemoveModifier(Unique(ModifierType.Flat, 5f, null)));
        Assert.Equal(1, stat.ModifierCount);
        Assert.Equal(2f, stat.Value);

        var stats = new ParameterCollection<TestParam>();
        Assert.Throws<ArgumentException>(() => stats.AddModifier(TestParam.Attack, Unique(ModifierType.Flat, 5f, null)));
        // The collection creates the stat before the stat refuses the modifier, so the key remains
        // with nothing on it. A null modifier, in contrast, creates no key.
        Assert.True(stats.Contains(TestParam.Attack));
        Assert.Equal(0, stats.GetStat(TestParam.Attack)!.ModifierCount);
    }

    [Fact]
    public void Stackable_object_counts_per_addition_and_removal_takes_one()
    {
        var stat = new Stat();
        var buff = Stack(5f, "buff");
        stat.AddModifier(buff);
        stat.AddModifier(buff);
        stat.RemoveModifier(buff);
        Assert.Equal(5f, stat.Value);

        // Same value and source but a different object, so nothing matches and the remaining 5
        // stays.
        stat.RemoveModifier(Stack(5f, "buff"));
        Assert.Equal(5f, stat.Value);
    }

    [Fact]
    public void RemoveBySource_matches_equal_keys_and_leaves_sourceless_and_other_modifiers()
    {
        // The amounts 1, 2, 4 and 8 give every subset its own sum, so the total alone tells which
        // modifiers are left.
        var stat = new Stat();
        stat.AddModifier(Unique(ModifierType.Flat, 1f, new SourceKey("Equipment", "Ring", "7")));
        stat.AddModifier(Stack(2f, new SourceKey("Equipment", "Ring", "7")));
        stat.AddModifier(Stack(4f, new SourceKey("Equipment", "Ring", "8")));
        stat.AddModifier(Stack(8f, null));

        // A null source is no wildcard and does not match the sourceless modifier either.
        stat.RemoveBySource(null);
        Assert.Equal(15f, stat.Value);

        // A newly built key matches by value and takes both the unique 1 and the stackable 2: 15 -
        // 3 = 12.
        stat.RemoveBySource(new SourceKey("Equipment", "Ring", "7"));
        Assert.Equal(12f, stat.Value);
        Assert.Equal(2, stat.ModifierCount);
    }

    [Fact]
    public void Walk_lists_unique_first_then_stackables_in_order_added()
    {
        var stat = new Stat();
        var a = Stack(1f, "a");
        var b = Stack(2f, "b");
        var u = Unique(ModifierType.Flat, 3f, "u");
        stat.AddModifier(a);
        stat.AddModifier(u);
        stat.AddModifier(b);

        Assert.Equal(new IModifier[] { u, a, b }, stat.GetAllModifiers());

        stat.ClearAllModifiers();
        Assert.Empty(stat.GetAllModifiers());
    }

    [Fact]
    public void ClearTemporaryModifiers_removes_temporary_ones_active_or_not()
    {
        var stats = new ParameterCollection<TestParam>();
        var shared = new Stat(10f);
        // One stat under two keys is cleared through both, and the second time must do no harm.
        stats.Set(TestParam.Attack, shared);
        stats.Set(TestParam.Critical, shared);
        shared.AddModifier(Stack(1f, "perm"));
        shared.AddModifier(Stack(2f, "temp", ModifierLifetimeMode.Temporary));
        shared.AddModifier(Unique(ModifierType.Flat, 4f, "utemp", ModifierLifetimeMode.Temporary));
        // No lifetime is given, and the default is temporary. Being inactive, it adds nothing to
        // Value, so only the count shows that it was removed.
        shared.AddModifier(new ConditionalModifier(ModifierType.Flat, 8f, "off", ModifierStackMode.Stackable, () => false));

        stats.ClearTemporaryModifiers();

        Assert.Equal(11f, stats.GetValue(TestParam.Critical));
        Assert.Equal(1, shared.ModifierCount);
    }

    [Fact]
    public void Outside_modifier_with_unknown_stack_mode_is_ignored()
    {
        var stat = new Stat();
        stat.AddModifier(new OddModifier());
        Assert.Equal(0, stat.ModifierCount);
        stat.RemoveModifier(new OddModifier());
    }

    private sealed class OddModifier : IModifier
    {
        public ModifierType Type => ModifierType.Flat;

        public float Value => 1f;

        public bool IsActive => true;

        public object? Source => null;

        /// <summary>
        /// C# lets an enum hold a number it has no name for, so an outside implementation can
        /// return one. With a null source as well, handling it as unique would throw.
        /// </summary>
        public ModifierStackMode StackMode => (ModifierStackMode)7;

        public ModifierLifetimeMode Lifetime => ModifierLifetimeMode.Temporary;
    }
}
