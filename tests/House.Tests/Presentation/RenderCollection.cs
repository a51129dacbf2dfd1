using TestSupport;

namespace House.Tests.Presentation;

/// <summary>The screen tests share the process's one offscreen window and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "House render";
}
