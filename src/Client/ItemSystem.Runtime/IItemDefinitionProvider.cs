namespace ItemSystem.Runtime;

public interface IItemDefinitionProvider
{
    /// <summary>The definition of the config id, or null when there is none.</summary>
    IItemDefinition? GetItem(int configId);
}
