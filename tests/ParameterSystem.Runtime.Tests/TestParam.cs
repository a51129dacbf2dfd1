/*
 * Supplies the keys under which these tests store their stats.
 */
namespace ParameterSystem.Runtime.Tests;

public enum TestParam
{
    Attack,
    Critical,
    CriticalDamage,
}
