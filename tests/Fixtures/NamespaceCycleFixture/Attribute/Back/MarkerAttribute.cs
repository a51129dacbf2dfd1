/*
 * Refers to Marked through a property, while Marked refers back by attribute.
 */
using NamespaceCycleFixture.Attribute.Front;

namespace NamespaceCycleFixture.Attribute.Back;

[AttributeUsage(AttributeTargets.Class)]
public sealed class MarkerAttribute : System.Attribute
{
    public Marked? Owner { get; set; }
}
