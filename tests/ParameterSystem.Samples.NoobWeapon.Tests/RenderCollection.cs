using TestSupport;

namespace ParameterSystem.Samples.NoobWeapon.Tests;

/// <summary>The screen tests share the process's one offscreen window.</summary>
[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "Render";
}
