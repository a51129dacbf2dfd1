/*
 * Checks the arithmetic behind Stat.Value. Flat amounts are added to the base first, then the
 * summed PercentAdd is applied, each PercentMult multiplies in turn, and the summed PercentDiv
 * divides. The table tries these kinds alone and together, and two longer examples run them
 * through a ParameterCollection with replacement, removal by source and clearing by lifetime. The
 * last test counts how often a condition is asked while a value is computed.
 */
using ParameterSystem.Runtime;

namespace ParameterSystem.Runtime.Tests;

public class StatValueTests
{
    /// <summary>
    /// Absolute margin for float rounding, and for the expected 66.6667, which is itself rounded.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Each row holds a name, a base, the modifiers in the order added and the result. In "all four
    /// in order" they are added in reverse of how they apply: (100 + 50) * 2 * 1.5 / 1.25 = 360.
    /// Division sums first, so 10 and 15 give 100 / 1.25 = 80. A divisor sum of zero or less is
    /// ignored, while PercentAdd has no floor and can turn the value negative.
    /// </summary>
    public static TheoryData<string, float, (ModifierType Type, float Value)[], float> Pipelines => new()
    {
        { "flat before percent", 100f, [(ModifierType.PercentAdd, 10f), (ModifierType.Flat, 20f)], 132f },
        { "percent-add summed", 100f, [(ModifierType.PercentAdd, 10f), (ModifierType.PercentAdd, 10f)], 120f },
        { "percent-mult compounds", 100f, [(ModifierType.PercentMult, 10f), (ModifierType.PercentMult, 10f)], 121f },
        { "div 25", 100f, [(ModifierType.PercentDiv, 10f), (ModifierType.PercentDiv, 15f)], 80f },
        { "div 50", 100f, [(ModifierType.PercentDiv, 50f)], 66.6667f },
        { "div 100 halves", 100f, [(ModifierType.PercentDiv, 100f)], 50f },
        { "div 0 no change", 100f, [(ModifierType.PercentDiv, 0f)], 100f },
        { "div negative no change", 100f, [(ModifierType.PercentDiv, -10f)], 100f },
        { "add -100 gives 0", 100f, [(ModifierType.PercentAdd, -100f)], 0f },
        { "add below -100 negative", 100f, [(ModifierType.PercentAdd, -150f)], -50f },
        { "all four in order", 100f, [(ModifierType.PercentDiv, 25f), (ModifierType.PercentMult, 50f), (ModifierType.PercentAdd, 100f), (ModifierType.Flat, 50f)], 360f },
        { "critical rate ring", 5f, [(ModifierType.Flat, 3f)], 8f },
    };

    [Theory]
    [MemberData(nameof(Pipelines))]
    public void Value_applies_kinds_in_fixed_order(string name, float baseValue, (ModifierType Type, float Value)[] modifiers, float expected)
    {
        var stat = new Stat(baseValue);
        foreach (var (type, value) in modifiers)
        {
            stat.AddModifier(new SimpleModifier(type, value, name, ModifierStackMode.Stackable));
        }

        Assert.Equal(expected, stat.Value, Tolerance);
    }

    [Fact]
    public void Attack_example_unique_replace_and_removal_by_source()
    {
        var stats = new ParameterCollection<TestParam>();
        stats.SetBaseValue(TestParam.Attack, 100f);
        var sword = new SourceKey("Equipment", "NoobSword");
        stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 20f, sword, ModifierStackMode.Unique, ModifierLifetimeMode.Permanent));
        for (var i = 0; i < 2; i++)
        {
            stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 5f, new SourceKey("Buff", "Sharpen"), ModifierStackMode.Stackable, ModifierLifetimeMode.Permanent));
        }

        for (var i = 0; i < 3; i++)
        {
            stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.PercentAdd, 10f, new SourceKey("Buff", "RagePotion"), ModifierStackMode.Stackable));
        }

        // Puts the same source on a second parameter, so the later RemoveAllBySource has to reach
        // across keys.
        stats.AddModifier(TestParam.Critical, new SimpleModifier(ModifierType.PercentAdd, 10f, new SourceKey("Buff", "RagePotion"), ModifierStackMode.Stackable));
        // (100 + 20 + 5 + 5) * (1 + 0.3) = 169.
        Assert.Equal(169f, stats.GetValue(TestParam.Attack), Tolerance);

        // A separate but equal key replaces the sword instead of adding a second one, so the count
        // is 1 + 2 + 3 = 6.
        stats.AddModifier(TestParam.Attack, new SimpleModifier(ModifierType.Flat, 20f, new SourceKey("Equipment", "NoobSword"), ModifierStackMode.Unique, ModifierLifetimeMode.Permanent));
        Assert.Equal(169f, stats.GetValue(TestParam.Attack), Tolerance);
        Assert.Equal(6, stats.GetStat(TestParam.Attack)!.ModifierCount);

        // Drops both stacks at once: 120 * 1.3 = 156.
        stats.RemoveBySource(TestParam.Attack, new SourceKey("Buff", "Sharpen"));
        Assert.Equal(156f, stats.GetValue(TestParam.Attack), Tolerance);

        stats.RemoveAllBySource(new SourceKey("Buff", "RagePotion"));
        Assert.Equal(120f, stats.GetValue(TestParam.Attack), Tolerance);
        Assert.Equal(1, stats.GetStat(TestParam.Attack)!.ModifierCount);
        Assert.Equal(0, stats.GetStat(TestParam.Critical)!.ModifierCount);
    }

    [Fact]
    public void Critical_damage_example_and_clearing_temporary_modifiers()
    {
        var stats = new ParameterCollection<TestParam>();
        stats.SetBaseValue(TestParam.CriticalDamage, 150f);
        stats.AddModifier(TestParam.CriticalDamage, new SimpleModifier(ModifierType.PercentAdd, 15f, new SourceKey("Socket", "Gem"), ModifierStackMode.Unique, ModifierLifetimeMode.Permanent));
        // The scrolls name no lifetime and so get the temporary default, which is why the clearing
        // below removes them but not the permanent gem.
        stats.AddModifier(TestParam.CriticalDamage, new SimpleModifier(ModifierType.PercentMult, 20f, "scroll", ModifierStackMode.Stackable));
        stats.AddModifier(TestParam.CriticalDamage, new SimpleModifier(ModifierType.PercentMult, 20f, "scroll", ModifierStackMode.Stackable));
        // 150 * 1.15 * 1.2 * 1.2 = 248.4.
        Assert.Equal(248.4f, stats.GetValue(TestParam.CriticalDamage), Tolerance);

        stats.ClearTemporaryModifiers();

        Assert.Equal(172.5f, stats.GetValue(TestParam.CriticalDamage), Tolerance);
        Assert.Equal(1, stats.GetStat(TestParam.CriticalDamage)!.ModifierCount);
    }

    [Fact]
    public void Condition_is_asked_on_every_pass_and_an_inactive_modifier_stays_counted()
    {
        var calls = 0;
        var active = true;
        var stat = new Stat(10f);
        stat.AddModifier(new ConditionalModifier(ModifierType.Flat, 5f, "aura", ModifierStackMode.Stackable, () =>
        {
            calls++;
            return active;
        }));

        Assert.Equal(15f, stat.Value);
        // One read of Value asks four times, once per kind of modifier, even though this one is
        // flat. Conditions should therefore be cheap and free of side effects.
        Assert.Equal(4, calls);

        active = false;
        // No call tells the stat that the condition changed; the next read picks it up by asking
        // again.
        Assert.Equal(10f, stat.Value);
        Assert.Equal(1, stat.ModifierCount);

        // A condition that turns false after the first pass only drops out of the later passes.
        var flips = 0;
        var late = new Stat(100f);
        // True only for the first question, which comes in the flat pass where a percentage has no
        // effect. By the percent pass it is false, so the result is 100 + 50 and not 150 * 1.5 =
        // 225.
        late.AddModifier(new ConditionalModifier(ModifierType.PercentAdd, 50f, "x", ModifierStackMode.Stackable, () => flips++ == 0));
        // A null condition counts as active.
        late.AddModifier(new ConditionalModifier(ModifierType.Flat, 50f, "y", ModifierStackMode.Stackable, null));
        Assert.Equal(150f, late.Value);
    }
}
