namespace ParameterSystem.Runtime;

/// <summary>How a modifier changes a stat; the value pipeline applies the kinds in this order.</summary>
public enum ModifierType
{
    /// <summary>Added to the base value.</summary>
    Flat = 0,

    /// <summary>Percentages summed and applied as one factor.</summary>
    PercentAdd = 1,

    /// <summary>Each applied as a factor of its own.</summary>
    PercentMult = 2,

    /// <summary>Percentages summed and divided out.</summary>
    PercentDiv = 3,
}
