using Platform.Engine.Documents;

namespace Platform.Engine.Tests.Documents;

public sealed class TypeResolverTests
{
    public static TheoryData<Type> EngineComponents()
    {
        var data = new TheoryData<Type>();
        foreach (var type in typeof(Component).Assembly.GetExportedTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract))
        {
            data.Add(type);
        }

        return data;
    }

    /// <summary>Documents name the engine's components by short name, whichever namespace of the engine holds them.</summary>
    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Every_engine_component_resolves_by_its_short_name(Type component) =>
        Assert.Same(component, TypeResolver.Resolve(component.Name));
}
