using TestSupport;

namespace Platform.Purchasing.Tests;

/// <summary>The render tests share the process's one offscreen window.</summary>
[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "Render";
}
