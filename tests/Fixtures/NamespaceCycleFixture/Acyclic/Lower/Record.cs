/*
 * Carries one number and refers to no other namespace here.
 */
namespace NamespaceCycleFixture.Acyclic.Lower;

public sealed class Record
{
    public int Number { get; set; }
}
