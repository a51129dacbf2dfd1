/*
 * Points at Probe through a property, while Probe answers with Token's type.
 */
using NamespaceCycleFixture.TypeToken.Front;

namespace NamespaceCycleFixture.TypeToken.Back;

public sealed class Token
{
    public Probe? Owner { get; set; }
}
