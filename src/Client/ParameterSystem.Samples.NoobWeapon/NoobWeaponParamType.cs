namespace ParameterSystem.Samples.NoobWeapon;

/// <summary>The demonstration weapon's parameters; there is deliberately no value 0.</summary>
public enum NoobWeaponParamType
{
    Attack = 1,
    CritRate = 2,
    CritDamage = 3,
}
