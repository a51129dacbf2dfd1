namespace Platform.Engine;

/// <summary>
/// A former name of a serialized field: stored records and documents that still carry the old
/// key fill the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FormerlyNamedAttribute : Attribute
{
    public FormerlyNamedAttribute(string name) => Name = name;

    public string Name { get; }
}
