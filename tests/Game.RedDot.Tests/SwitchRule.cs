/*
 * A rule whose answer the test sets through On, and which counts its evaluations.
 */
using Game.RedDot.Domain;

namespace Game.RedDot.Tests;

internal sealed class SwitchRule : IRedDotRule
{
    public SwitchRule(bool on = false)
    {
        On = on;
    }

    public bool On { get; set; }

    public int Evaluations { get; private set; }

    public bool Evaluate()
    {
        Evaluations++;
        return On;
    }
}
