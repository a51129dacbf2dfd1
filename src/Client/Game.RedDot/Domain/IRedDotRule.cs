namespace Game.RedDot.Domain;

/// <summary>Says whether a key itself needs attention now; supplied by gameplay code.</summary>
public interface IRedDotRule
{
    bool Evaluate();
}
