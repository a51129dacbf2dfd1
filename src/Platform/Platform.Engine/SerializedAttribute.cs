namespace Platform.Engine;

/// <summary>
/// Marks a private field of a component as set in the scene: scene and template documents fill it
/// by name, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
