/*
 * Depends on Lower through one property; Record refers to nothing back.
 */
using NamespaceCycleFixture.Acyclic.Lower;

namespace NamespaceCycleFixture.Acyclic.Upper;

public sealed class Reader
{
    public Record? Current { get; set; }
}
