using TestSupport;

namespace ZOR.Tests.Presentation;

/// <summary>
/// The screen tests share the process's one offscreen window. They read the shipped resources,
/// so they never run beside the tests that point the resource folder elsewhere.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderCollection : ICollectionFixture<RenderHost>
{
    public const string Name = "Render";
}
