/*
 * Drives a demonstration screen where each button click changes one shared parameter collection
 * and then redraws all three parameters. OnWake connects the buttons to their handlers, and
 * OnStart calls ResetDemo, which creates the stats with their starting base values. The handlers
 * go through AdjustBase, AddModifier or RemoveSource, or work on the collection directly, and end
 * in RefreshAll. That last call is needed because the collection raises no change event, so the
 * texts would otherwise keep the old numbers. An add button and its remove button work as a pair
 * only because both use the same source key.
 */
using System.Globalization;
using ParameterSystem.Runtime;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace ParameterSystem.Samples.NoobWeapon;

/// <summary>
/// A screen that exercises the stat library on a weapon with attack, critical rate and critical
/// damage: buttons change the base values and add or remove typical equipment, buff and
/// consumable modifiers, and each parameter shows its base and final value.
/// </summary>
public sealed class NoobWeaponExample : Component
{
    /// <summary>
    /// Empty until ResetDemo first runs; a parameter without a stat reads as 0.
    /// </summary>
    private readonly ParameterCollection<NoobWeaponParamType> _parameters = new();

    /// <summary>
    /// Source keys compare by their texts, so two keys with the same kind and id would be one
    /// source, and removing one would remove the other's modifiers too.
    /// </summary>
    private readonly SourceKey _srcSword = new("Equipment", "NoobSword");
    private readonly SourceKey _srcBuffRage = new("Buff", "RagePotion");
    private readonly SourceKey _srcSharpen = new("Buff", "Sharpen");
    private readonly SourceKey _srcRing = new("Equipment", "CritRing");
    private readonly SourceKey _srcGem = new("Socket", "CritGem");
    private readonly SourceKey _srcScroll = new("Consumable", "CritScroll");

#pragma warning disable IDE0044, CS0649 // set in the scene
    /// <summary>
    /// A widget left unset is skipped by Wire or Show, so the screen also works with only some of
    /// them present.
    /// </summary>
    [Serialized]
    private Text? _attackBaseText;
    [Serialized]
    private Text? _attackFinalText;
    [Serialized]
    private Button? _btnAttackBasePlus10;
    [Serialized]
    private Button? _btnAttackBaseMinus10;
    [Serialized]
    private Button? _btnAttackAddSword;
    [Serialized]
    private Button? _btnAttackRemoveSword;
    [Serialized]
    private Button? _btnAttackAddBuffPct;
    [Serialized]
    private Button? _btnAttackRemoveBuffAllStats;
    [Serialized]
    private Button? _btnAttackAddSharpen;
    [Serialized]
    private Button? _btnAttackRemoveSharpen;
    [Serialized]
    private Text? _critRateBaseText;
    [Serialized]
    private Text? _critRateFinalText;
    [Serialized]
    private Button? _btnCritRateBasePlus1;
    [Serialized]
    private Button? _btnCritRateBaseMinus1;
    [Serialized]
    private Button? _btnCritRateAddRing;
    [Serialized]
    private Button? _btnCritRateRemoveRing;
    [Serialized]
    private Text? _critDamageBaseText;
    [Serialized]
    private Text? _critDamageFinalText;
    [Serialized]
    private Button? _btnCritDamageBasePlus10;
    [Serialized]
    private Button? _btnCritDamageBaseMinus10;
    [Serialized]
    private Button? _btnCritDamageAddGem;
    [Serialized]
    private Button? _btnCritDamageRemoveGem;
    [Serialized]
    private Button? _btnCritDamageAddScroll;
    [Serialized]
    private Button? _btnCritDamageRemoveScroll;
    [Serialized]
    private Button? _btnClearTemporary;
    [Serialized]
    private Button? _btnResetDemo;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// Unique: a second click replaces the stored sword, so base 100 gives 120 however often it is
    /// clicked.
    /// </summary>
    private void AddSword() => AddModifier(NoobWeaponParamType.Attack, ModifierType.Flat, 20, _srcSword, ModifierStackMode.Unique, ModifierLifetimeMode.Permanent);

    private void RemoveSword() => RemoveSource(NoobWeaponParamType.Attack, _srcSword);

    /// <summary>
    /// Stackable, and percentages of this kind are summed: two clicks on base 100 give 100 * 1.2 =
    /// 120, and with the sword (100 + 20) * 1.2 = 144.
    /// </summary>
    private void AddRageBuffOnAttack() => AddModifier(NoobWeaponParamType.Attack, ModifierType.PercentAdd, 10, _srcBuffRage, ModifierStackMode.Stackable, ModifierLifetimeMode.Temporary);

    private void RemoveRageBuffEverywhere()
    {
        // Searches all stats rather than attack alone, so the buff would also go from any other
        // parameter it had been added to.
        _parameters.RemoveAllBySource(_srcBuffRage);
        RefreshAll();
    }

    /// <summary>
    /// Each click adds another 5 before percentages apply; RemoveSharpen takes all of them away at
    /// once.
    /// </summary>
    private void AddSharpen() => AddModifier(NoobWeaponParamType.Attack, ModifierType.Flat, 5, _srcSharpen, ModifierStackMode.Stackable, ModifierLifetimeMode.Permanent);

    private void RemoveSharpen() => RemoveSource(NoobWeaponParamType.Attack, _srcSharpen);

    private void AddRing() => AddModifier(NoobWeaponParamType.CritRate, ModifierType.Flat, 3, _srcRing, ModifierStackMode.Unique, ModifierLifetimeMode.Permanent);

    private void RemoveRing() => RemoveSource(NoobWeaponParamType.CritRate, _srcRing);

    private void AddGem() => AddModifier(NoobWeaponParamType.CritDamage, ModifierType.PercentAdd, 15, _srcGem, ModifierStackMode.Unique, ModifierLifetimeMode.Permanent);

    private void RemoveGem() => RemoveSource(NoobWeaponParamType.CritDamage, _srcGem);

    /// <summary>
    /// Each scroll multiplies on its own: two on base 150 give 150 * 1.2 * 1.2 = 216, where summed
    /// percentages would give 210.
    /// </summary>
    private void AddScroll() => AddModifier(NoobWeaponParamType.CritDamage, ModifierType.PercentMult, 20, _srcScroll, ModifierStackMode.Stackable, ModifierLifetimeMode.Temporary);

    private void RemoveScroll() => RemoveSource(NoobWeaponParamType.CritDamage, _srcScroll);

    private void ClearTemporary()
    {
        // Of the modifiers added here, this removes the rage buff and the scrolls; sword, sharpen,
        // ring, gem and the base values stay.
        _parameters.ClearTemporaryModifiers();
        RefreshAll();
    }

    /// <summary>Removes every modifier, permanent ones included, and restores the base values 100, 5 and 150.</summary>
    private void ResetDemo()
    {
        foreach (var type in Enum.GetValues<NoobWeaponParamType>().Order())
        {
            // On the first run no stat exists yet, so there is nothing to clear; SetBaseValue
            // below creates them.
            _parameters.GetStat(type)?.ClearAllModifiers();
        }

        _parameters.SetBaseValue(NoobWeaponParamType.Attack, 100);
        _parameters.SetBaseValue(NoobWeaponParamType.CritRate, 5);
        _parameters.SetBaseValue(NoobWeaponParamType.CritDamage, 150);
        RefreshAll();
    }

    protected override void OnWake()
    {
        Wire(_btnAttackBasePlus10, () => AdjustBase(NoobWeaponParamType.Attack, 10));
        Wire(_btnAttackBaseMinus10, () => AdjustBase(NoobWeaponParamType.Attack, -10));
        Wire(_btnAttackAddSword, AddSword);
        Wire(_btnAttackRemoveSword, RemoveSword);
        Wire(_btnAttackAddBuffPct, AddRageBuffOnAttack);
        Wire(_btnAttackRemoveBuffAllStats, RemoveRageBuffEverywhere);
        Wire(_btnAttackAddSharpen, AddSharpen);
        Wire(_btnAttackRemoveSharpen, RemoveSharpen);
        Wire(_btnCritRateBasePlus1, () => AdjustBase(NoobWeaponParamType.CritRate, 1));
        Wire(_btnCritRateBaseMinus1, () => AdjustBase(NoobWeaponParamType.CritRate, -1));
        Wire(_btnCritRateAddRing, AddRing);
        Wire(_btnCritRateRemoveRing, RemoveRing);
        Wire(_btnCritDamageBasePlus10, () => AdjustBase(NoobWeaponParamType.CritDamage, 10));
        Wire(_btnCritDamageBaseMinus10, () => AdjustBase(NoobWeaponParamType.CritDamage, -10));
        Wire(_btnCritDamageAddGem, AddGem);
        Wire(_btnCritDamageRemoveGem, RemoveGem);
        Wire(_btnCritDamageAddScroll, AddScroll);
        Wire(_btnCritDamageRemoveScroll, RemoveScroll);
        Wire(_btnClearTemporary, ClearTemporary);
        Wire(_btnResetDemo, ResetDemo);
    }

    protected override void OnStart() => ResetDemo();

    /// <summary>
    /// Adds to the listeners already present, so connect each button once or a click will act more
    /// than once.
    /// </summary>
    private static void Wire(Button? button, Action action) => button?.onClick.AddListener(action);

    /// <summary>
    /// The critical rate is stored in percent and only gets a sign, not a conversion: 5 shows as
    /// 5.00%, while attack 100 shows as 100.0. The decimal separator follows the current culture.
    /// </summary>
    private static string Format(NoobWeaponParamType type, float value) =>
        type == NoobWeaponParamType.CritRate
            ? value.ToString("F2", CultureInfo.CurrentCulture) + "%"
            : value.ToString("F1", CultureInfo.CurrentCulture);

    private static void Show(Text? text, string line)
    {
        if (text is not null)
        {
            text.text = line;
        }
    }

    // Attack and critical damage never go below 0; the critical rate stays a percentage.
    private void AdjustBase(NoobWeaponParamType type, float delta)
    {
        var value = _parameters.GetBaseValue(type) + delta;
        // Limits the base only; modifiers are applied later, so a critical rate base of 100 with
        // the ring has a final value of 103.
        value = type == NoobWeaponParamType.CritRate ? Math.Clamp(value, 0f, 100f) : Math.Max(value, 0f);
        _parameters.SetBaseValue(type, value);
        RefreshAll();
    }

    // Each modifier gets its own copy of the source key.
    private void AddModifier(NoobWeaponParamType type, ModifierType kind, float value, SourceKey source, ModifierStackMode stack, ModifierLifetimeMode lifetime)
    {
        // The key is boxed anew here and on removal; the two still match because SourceKey
        // compares its fields, not object identity.
        _parameters.AddModifier(type, new SimpleModifier(kind, value, source, stack, lifetime));
        RefreshAll();
    }

    private void RemoveSource(NoobWeaponParamType type, SourceKey source)
    {
        // Removes every modifier of that source from this one parameter; when there is none, only
        // the redraw happens.
        _parameters.RemoveBySource(type, source);
        RefreshAll();
    }

    private void RefreshAll()
    {
        Refresh(NoobWeaponParamType.Attack, _attackBaseText, _attackFinalText);
        Refresh(NoobWeaponParamType.CritRate, _critRateBaseText, _critRateFinalText);
        Refresh(NoobWeaponParamType.CritDamage, _critDamageBaseText, _critDamageFinalText);
    }

    private void Refresh(NoobWeaponParamType type, Text? baseText, Text? finalText)
    {
        Show(baseText, "Base: " + Format(type, _parameters.GetBaseValue(type)));
        // The final value is recalculated from base and modifiers on this read, so it includes the
        // change just made.
        Show(finalText, "Final: " + Format(type, _parameters.GetValue(type)));
    }
}
