using Game.RedDot.Domain;

namespace VASK.Mining.Presentation;

/// <summary>A red-dot rule that asks the hub's state.</summary>
public sealed class MiningRedDotRule(Func<bool> evaluate) : IRedDotRule
{
    public bool Evaluate() => evaluate();
}
